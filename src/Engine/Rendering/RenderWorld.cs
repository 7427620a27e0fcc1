namespace TwinRooms.Engine.Rendering;

/// <summary>What a window draws: the enabled renderers, outlines, lights and post-processing volumes.</summary>
public sealed class RenderWorld
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Outline> Outlines { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<PostProcessVolume> Volumes { get; } = new();

    public PostProcessProfile? ActiveProfile => Volumes.Count > 0 ? Volumes[^1].Profile : null;
}

namespace TwinRooms.Engine.Rendering;

/// <summary>Applies a replaceable profile to the picture while enabled; the last enabled volume wins.</summary>
public class PostProcessVolume : Component
{
    public PostProcessProfile Profile { get; set; } = new();

    protected internal override void OnEnable() => Stage.Rendering.Volumes.Add(this);
    protected internal override void OnDisable() => Stage.Rendering.Volumes.Remove(this);
}

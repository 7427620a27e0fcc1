namespace TwinRooms.Engine.Rendering;

/// <summary>Draws a mesh with a shared material at its object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material Material { get; set; } = new();

    protected internal override void OnEnable() => Stage.Rendering.Renderers.Add(this);
    protected internal override void OnDisable() => Stage.Rendering.Renderers.Remove(this);
}

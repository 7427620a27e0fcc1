namespace TwinRooms.Engine.Rendering;

/// <summary>A coloured contour around the renderers of its object and its children, shown while enabled.</summary>
public class Outline : Component
{
    public Color OutlineColor { get; set; } = new(1f, 0.85f, 0.1f);

    /// <summary>Width in screen pixels.</summary>
    public float OutlineWidth { get; set; } = 4f;

    protected internal override void OnEnable() => Stage.Rendering.Outlines.Add(this);
    protected internal override void OnDisable() => Stage.Rendering.Outlines.Remove(this);
}

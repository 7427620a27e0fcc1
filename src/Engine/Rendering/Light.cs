namespace TwinRooms.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: directional along the object's +z axis, or a point with a range.</summary>
public class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Whether this light casts shadows; the window gives them to the first directional light that does.</summary>
    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => Stage.Rendering.Lights.Add(this);
    protected internal override void OnDisable() => Stage.Rendering.Lights.Remove(this);
}

namespace TwinRooms.Engine.Rendering;

/// <summary>The colour grading applied to the whole picture.</summary>
public sealed class PostProcessProfile
{
    public string Name { get; set; } = "Profile";

    /// <summary>Exposure in stops; 0 leaves brightness as is.</summary>
    public float Exposure { get; set; }

    /// <summary>-100 to 100; 0 leaves contrast as is.</summary>
    public float Contrast { get; set; }

    /// <summary>-100 (grey) to 100; 0 leaves saturation as is.</summary>
    public float Saturation { get; set; }

    public Color Tint { get; set; } = Color.White;
}

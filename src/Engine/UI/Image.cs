namespace TwinRooms.Engine.UI;

/// <summary>A rectangle in its colour, or a picture tinted by it.</summary>
public class Image : Graphic
{
    /// <summary>A PNG relative to the content folder; none paints a plain rectangle.</summary>
    [Assets.ContentPath]
    public string? TexturePath { get; set; }
}

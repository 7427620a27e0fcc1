namespace TwinRooms.Engine.UI;

/// <summary>A line or block of text inside the element's rectangle; long lines wrap when WordWrap is on.</summary>
public class Text : Graphic
{
    private string value = "";

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Height of a line in layout units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool WordWrap { get; set; } = true;
}

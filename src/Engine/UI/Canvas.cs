namespace TwinRooms.Engine.UI;

/// <summary>
/// The root of a UI tree. It covers the whole screen; canvases with a higher sort order lie on top.
/// With a reference height, offsets and font sizes below it are in units of that height, so panels keep
/// their proportions when the window is resized.
/// </summary>
public class Canvas : Component
{
    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsActiveAndEnabled) Stage.Ui.MarkDirty();
        }
    }

    /// <summary>The screen height the layout was made for; 0 lays out in plain pixels.</summary>
    public float ReferenceHeight { get; set; }

    /// <summary>
    /// With a reference height: the width the layout needs at the least. A screen narrower than that for its
    /// height scales the layout down further, so a row of controls still fits across it.
    /// </summary>
    public float ReferenceWidth { get; set; }

    /// <summary>Screen pixels per layout unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceHeight <= 0f) return 1f;
            var scale = Stage.Screen.Height / ReferenceHeight;
            return ReferenceWidth > 0f ? MathF.Min(scale, Stage.Screen.Width / ReferenceWidth) : scale;
        }
    }

    public UiRect ScreenRect => new(0, 0, Stage.Screen.Width, Stage.Screen.Height);

    protected internal override void OnEnable() => Stage.Ui.AddCanvas(this);
    protected internal override void OnDisable() => Stage.Ui.RemoveCanvas(this);
}

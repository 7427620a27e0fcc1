using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.UI;

/// <summary>Something drawn on a canvas. When it is a raycast target it takes the pointer events over it.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses over this element stop here (and go to the control it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control puts on its graphic for its state (pressed, not interactable).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour to paint with: the element's colour times its control's state tint.</summary>
    public Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);

    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(GameObject);
    public UiRect ScreenRect => RectTransform.ScreenRect;

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnEnable() => Stage.Ui.MarkDirty();
    protected internal override void OnDisable() => Stage.Ui.MarkDirty();
}

using System.Numerics;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.UI;

/// <summary>
/// A control that takes presses from the graphics on its object and below it. A control that is not
/// interactable stays visible (dimmed) but ignores taps, and still keeps them from what lies beneath.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private Graphic? targetGraphic;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsPressed) IsPressed = false;
            UpdateTint();
            // a locked control must not keep taking keys once unlocked without a new press
            if (!value && IsSelected) Stage.Ui.Select(null);
        }
    }

    /// <summary>The graphic tinted for the control's state; by default the one on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            UpdateTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether a pointer went down on this control and has not been released yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Answers taps now: interactable, enabled and active.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    public bool IsSelected => IsActiveAndEnabled && Stage.Ui.Selected == this;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        UpdateTint();
        Stage.Ui.Forget(this);
    }

    /// <summary>A pointer went down on the control.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }

    /// <summary>A pointer that went down on the control moved (called every frame while it is held).</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint) { }

    protected internal virtual void OnPointerUp(Vector2 screenPoint) { }

    /// <summary>A press and release both on this control.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>The control became the one keys go to.</summary>
    protected internal virtual void OnSelected() { }

    protected internal virtual void OnDeselected() { }

    /// <summary>The keys and typed text of this frame, while the control is selected.</summary>
    protected internal virtual void OnSelectedInput(InputState input) { }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        UpdateTint();
    }

    private void UpdateTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.StateTint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

using System.Numerics;
using TwinRooms.Engine.Input;

namespace TwinRooms.Engine.UI;

/// <summary>
/// The stage's UI: keeps the enabled canvases and their graphics in draw order, and in the input phase
/// gives each press to the topmost element that takes pointer events (higher sort order first, then later
/// in the hierarchy). The press goes to the nearest control on that element or above it; a click is a press
/// and a release on the same control. Presses still reach the 3D shapes underneath.
/// </summary>
public sealed class UiSystem : IInputStep
{
    private const int MaxPointers = 11;
    private readonly Stage stage;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<Graphic> drawOrder = new();
    private readonly PointerPress[] pointers = new PointerPress[MaxPointers];
    private bool dirty = true;

    public UiSystem(Stage stage)
    {
        this.stage = stage;
        stage.Input.UiHitTest = IsPointerOverUi;
    }

    /// <summary>The enabled canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshIfDirty();
            return sortedCanvases;
        }
    }

    /// <summary>Every enabled graphic of every canvas, in the order they are painted (the last lies on top).</summary>
    public IReadOnlyList<Graphic> DrawOrder
    {
        get
        {
            RefreshIfDirty();
            return drawOrder;
        }
    }

    /// <summary>The control keys and typed text go to (a focused input field).</summary>
    public Selectable? Selected { get; private set; }

    public bool IsPointerOverUi(Vector2 screenPoint) => GraphicAt(screenPoint) != null;

    /// <summary>The topmost element under a point that takes pointer events.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        RefreshIfDirty();
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var graphic = drawOrder[i];
            if (graphic.RaycastTarget && graphic.IsActiveAndEnabled && graphic.ScreenRect.Contains(screenPoint)) return graphic;
        }
        return null;
    }

    /// <summary>The control a press at this point would go to.</summary>
    public Selectable? SelectableAt(Vector2 screenPoint) => ControlOf(GraphicAt(screenPoint));

    /// <summary>Moves key focus to a control (or to none), ending the edit of the one that had it.</summary>
    public void Select(Selectable? control)
    {
        if (Selected == control) return;
        var previous = Selected;
        Selected = control;
        if (previous != null) Dispatch(previous, UiCall.Deselected, default);
        if (control != null && Selected == control) Dispatch(control, UiCall.Selected, default);
    }

    public void MarkDirty() => dirty = true;

    public void ProcessInput(Stage stage)
    {
        Refresh();
        var input = stage.Input;
        input.IsPointerOverUi = PointerOverUi(input);
        TrackHeldPointers(input);
        var presses = input.PressesThisFrame;
        var mouseClaimed = false;
        for (var i = 0; i < presses.Count; i++)
        {
            var point = presses[i];
            var fingerId = !mouseClaimed && input.GetMouseButtonDown(0) && point == input.PointerPosition
                ? PointerPress.Mouse
                : FingerBeganAt(input, point);
            if (fingerId == PointerPress.Mouse) mouseClaimed = true;
            Press(point, fingerId);
        }
        if (Selected != null) Dispatch(Selected, UiCall.SelectedInput, default);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        dirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        dirty = true;
    }

    /// <summary>A control went inactive: it loses focus and its pending presses end without a click.</summary>
    internal void Forget(Selectable control)
    {
        for (var i = 0; i < pointers.Length; i++)
            if (pointers[i].Active && pointers[i].Target == control) pointers[i] = default;
        if (Selected == control) Select(null);
    }

    private void Press(Vector2 point, int fingerId)
    {
        var control = ControlOf(GraphicAt(point));
        Select(control != null && control.IsInteractable ? control : null);
        if (control == null || !control.IsInteractable) return;
        control.SetPressed(true);
        Dispatch(control, UiCall.Down, point);
        if (fingerId < PointerPress.Mouse) { Release(control, point); return; }
        for (var i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].Active) continue;
            pointers[i] = new PointerPress { Active = true, FingerId = fingerId, Target = control };
            return;
        }
    }

    private void TrackHeldPointers(InputState input)
    {
        for (var i = 0; i < pointers.Length; i++)
        {
            if (!pointers[i].Active) continue;
            var press = pointers[i];
            var held = PointerState(input, press.FingerId, out var point);
            if (!press.Target.IsInteractable)
            {
                press.Target.SetPressed(false);
                pointers[i] = default;
                continue;
            }
            if (held)
            {
                Dispatch(press.Target, UiCall.Drag, point);
                continue;
            }
            pointers[i] = default;
            Release(press.Target, point);
        }
    }

    private void Release(Selectable control, Vector2 point)
    {
        control.SetPressed(false);
        Dispatch(control, UiCall.Up, point);
        if (control.IsInteractable && ControlOf(GraphicAt(point)) == control) Dispatch(control, UiCall.Click, point);
    }

    /// <summary>Whether the pointer is still down, and where it is now.</summary>
    private static bool PointerState(InputState input, int fingerId, out Vector2 point)
    {
        if (fingerId == PointerPress.Mouse)
        {
            point = input.PointerPosition;
            return input.GetMouseButton(0);
        }
        for (var t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            if (touch.FingerId != fingerId) continue;
            point = touch.Position;
            return touch.Phase != TouchPhase.Ended;
        }
        point = input.PointerPosition;
        return false;
    }

    /// <summary>The finger that went down at this point this frame; less than Mouse when there is none to follow.</summary>
    private static int FingerBeganAt(InputState input, Vector2 point)
    {
        for (var t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            if (touch.Phase == TouchPhase.Began && touch.Position == point) return touch.FingerId;
        }
        return PointerPress.Mouse - 1;
    }

    private bool PointerOverUi(InputState input)
    {
        if (input.TouchCount == 0) return IsPointerOverUi(input.PointerPosition);
        for (var t = 0; t < input.TouchCount; t++)
            if (IsPointerOverUi(input.GetTouch(t).Position)) return true;
        return false;
    }

    private static Selectable? ControlOf(Graphic? graphic)
    {
        if (graphic == null) return null;
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable control && control.IsActiveAndEnabled) return control;
        }
        return null;
    }

    private void Dispatch(Selectable control, UiCall call, Vector2 point)
    {
        try
        {
            switch (call)
            {
                case UiCall.Down: control.OnPointerDown(point); break;
                case UiCall.Drag: control.OnDrag(point); break;
                case UiCall.Up: control.OnPointerUp(point); break;
                case UiCall.Click: control.OnPointerClick(); break;
                case UiCall.Selected: control.OnSelected(); break;
                case UiCall.Deselected: control.OnDeselected(); break;
                case UiCall.SelectedInput: control.OnSelectedInput(stage.Input); break;
            }
        }
        catch (Exception e)
        {
            stage.Logger.Error($"UI control {control} failed on {call}: {e}");
        }
    }

    private void RefreshIfDirty()
    {
        if (dirty) Refresh();
    }

    private void Refresh()
    {
        dirty = false;
        sortedCanvases.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var at = sortedCanvases.Count;
            while (at > 0 && sortedCanvases[at - 1].SortOrder > canvas.SortOrder) at--;
            sortedCanvases.Insert(at, canvas);
        }
        drawOrder.Clear();
        for (var i = 0; i < sortedCanvases.Count; i++) Collect(sortedCanvases[i].GameObject, isCanvasRoot: true);
    }

    private void Collect(GameObject go, bool isCanvasRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        if (!isCanvasRoot)
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas nested && nested.IsActiveAndEnabled) return;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled) drawOrder.Add(graphic);
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i).GameObject, isCanvasRoot: false);
    }

    private enum UiCall { Down, Drag, Up, Click, Selected, Deselected, SelectedInput }
}

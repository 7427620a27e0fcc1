using System.Numerics;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine;

/// <summary>
/// Turns presses on collision shapes into clicks: a shape hears of a press only when the pointer (or finger)
/// comes up again within a few pixels of where it went down and within a short time. A press that moves
/// further is a drag (it turns the camera) and reaches no shape. The shape is the one under the point where
/// the press began, as the view showed it then.
/// </summary>
internal sealed class ShapeClicks
{
    /// <summary>How far the pointer may wander during a click, in pixels.</summary>
    public const float MaxTravel = 6f;

    /// <summary>How long a click may be held, in real seconds.</summary>
    public const float MaxSeconds = 0.6f;

    private const int MouseSlot = 0;
    private const int MaxFingers = 10;
    private readonly Press[] slots = new Press[MaxFingers + 1];

    public void Process(Stage stage)
    {
        var input = stage.Input;
        var now = stage.Time.UnscaledTimeSinceStart;
        if (input.GetMouseButtonDown(0)) Begin(stage, MouseSlot, input.PointerPosition, now);
        else if (input.GetMouseButton(0)) Track(MouseSlot, input.PointerPosition);
        else if (input.GetMouseButtonUp(0)) End(stage, MouseSlot, input.PointerPosition, now);

        if (input.TouchesFromPointer) return;
        for (var t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            var slot = touch.FingerId + 1;
            if ((uint)slot >= (uint)slots.Length) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Begin(stage, slot, touch.Position, now); break;
                case TouchPhase.Ended: End(stage, slot, touch.Position, now); break;
                default: Track(slot, touch.Position); break;
            }
        }
    }

    private void Begin(Stage stage, int slot, Vector2 point, float now)
    {
        var camera = stage.Cameras.At(point);
        Collider? hit = null;
        if (camera != null && stage.Physics.Raycast(camera.ScreenPointToRay(point), out var found, camera.FarClip)) hit = found.Collider;
        slots[slot] = new Press(true, point, now, 0f, camera, hit, stage.Input.IsOverUi(point));
    }

    private void Track(int slot, Vector2 point)
    {
        ref var press = ref slots[slot];
        if (press.Active) press.Travel = MathF.Max(press.Travel, Vector2.Distance(press.Start, point));
    }

    private void End(Stage stage, int slot, Vector2 point, float now)
    {
        Track(slot, point);
        var press = slots[slot];
        slots[slot] = default;
        if (!press.Active || press.Camera is not { IsActiveAndEnabled: true }) return;
        if (press.Travel > MaxTravel || now - press.StartTime > MaxSeconds) return;

        var target = press.Hit is { IsActiveAndEnabled: true } hit ? hit.GameObject : null;
        var answered = false;
        if (target != null)
        {
            var components = target.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (!components[c].IsActiveAndEnabled) continue;
                answered |= components[c].Info.HasOnPress;
                SafeCall.Run(components[c], LifecycleStep.OnPress);
            }
        }
        stage.RaiseShapeClicked(new ShapeClick(press.Start, press.Camera, target, answered, press.OverUi));
    }

    private record struct Press(bool Active, Vector2 Start, float StartTime, float Travel, Camera? Camera, Collider? Hit, bool OverUi);
}

/// <summary>
/// A click in a view: where it began, the view, the object whose shape it hit (or none), whether a component
/// of that object reacts to clicks, and whether a UI element lay over the point.
/// </summary>
public readonly record struct ShapeClick(Vector2 ScreenPoint, Camera Camera, GameObject? Target, bool Answered, bool OverUi);

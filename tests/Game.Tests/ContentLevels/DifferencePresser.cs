using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>Finds a level's drawn differences on screen and presses them, orbiting the camera when one is out of sight.</summary>
public static class DifferencePresser
{
    /// <summary>Where the camera of the object's own room shows the middle of its collider, if it shows it at all.</summary>
    public static bool TryScreenPoint(Stage stage, GameObject target, out Vector2 point, out TwinRooms.Engine.Rendering.Camera camera)
    {
        camera = CameraOf(stage, target);
        var (min, max) = target.GetComponent<Collider>()!.WorldBounds;
        var p = camera.WorldToScreenPoint((min + max) / 2f);
        point = new Vector2(p.X, p.Y);
        return p.Z > 0 && camera.ContainsScreenPoint(point) && !stage.Ui.IsPointerOverUi(point);
    }

    /// <summary>The camera whose view holds the object's copy of the room: the nearer one.</summary>
    public static TwinRooms.Engine.Rendering.Camera CameraOf(Stage stage, GameObject target) =>
        stage.Cameras.All.OrderBy(c => Vector3.Distance(c.Transform.Position, target.Transform.Position)).First();

    /// <summary>Presses each drawn difference once, taking the one in the left room or the right room in turn.</summary>
    public static void PressAll(ContentStage level, int count)
    {
        var drawn = level.Drawn;
        for (var i = 0; i < count; i++)
        {
            var container = drawn[i].Transform;
            var preferred = container.GetChild(i % 2).GameObject;
            var target = preferred.ActiveSelf ? preferred : container.GetChild(1 - i % 2).GameObject;
            Press(level, target);
        }
    }

    private static void Press(ContentStage level, GameObject target)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            if (TryScreenPoint(level.Stage, target, out var point, out _))
            {
                level.Driver.Press(point);
                return;
            }
            // Out of sight or under a control: turn the camera a little and look again.
            var main = level.Stage.Cameras.Main!.PixelRect;
            var from = new Vector2(main.X + main.Width * 0.3f, main.Y + main.Height * 0.3f);
            level.Driver.Drag(from, from + new Vector2(60f, 0f), frames: 6);
        }
        throw new InvalidOperationException($"No view shows '{target.Name}' after orbiting.");
    }
}

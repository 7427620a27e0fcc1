using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;

namespace TwinRooms.App;

/// <summary>Where a press reaches a scene object named by its path: the middle of its shape, in a view that shows it unhidden.</summary>
public static class ScenePressPoint
{
    /// <summary>The point (origin bottom left) for "Top/Child/Grandchild", if a camera shows the object's shape and a press there reaches it.</summary>
    public static bool TryFind(Stage stage, string path, out Vector2 point)
    {
        point = default;
        var slash = path.IndexOf('/');
        var top = stage.Scenes.Find(slash < 0 ? path : path[..slash]);
        var target = slash < 0 ? top : top?.Transform.Find(path[(slash + 1)..])?.GameObject;
        var collider = target is { ActiveInHierarchy: true } ? target.GetComponent<Collider>() : null;
        if (collider == null) return false;
        var (min, max) = collider.WorldBounds;
        foreach (var camera in stage.Cameras.All)
        {
            var screen = camera.WorldToScreenPoint((min + max) * 0.5f);
            var p = new Vector2(screen.X, screen.Y);
            if (screen.Z <= 0 || !camera.ContainsScreenPoint(p) || stage.Input.IsOverUi(p)) continue;
            if (!stage.Physics.Raycast(camera.ScreenPointToRay(p), out var hit, camera.FarClip) || hit.Collider != collider) continue;
            point = p;
            return true;
        }
        return false;
    }
}

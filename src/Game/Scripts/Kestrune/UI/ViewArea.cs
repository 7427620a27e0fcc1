using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>
/// Keeps the views out from under the display's top bar: every camera's authored viewport is fitted into the
/// part of the screen below the bar, whatever the window's shape, so no control ever covers a room.
/// </summary>
public class ViewArea : Component
{
    /// <summary>The bar's height in the canvas's layout units.</summary>
    public float barHeight = 84f;

    private readonly Dictionary<Camera, ViewportRect> authored = new();
    private Canvas? canvas;

    protected override void Awake() => canvas = GetComponentInParentOrSelf();

    protected override void Update()
    {
        var screenHeight = Stage.Screen.Height;
        var bar = barHeight * (canvas?.ScaleFactor ?? 1f);
        var below = Math.Clamp((screenHeight - bar) / screenHeight, 0f, 1f);
        var cameras = Stage.Cameras.All;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!authored.TryGetValue(camera, out var original))
            {
                original = camera.Viewport;
                authored[camera] = original;
            }
            var fitted = new ViewportRect(original.X, original.Y * below, original.Width, original.Height * below);
            if (camera.Viewport != fitted) camera.Viewport = fitted;
        }
    }

    private Canvas? GetComponentInParentOrSelf()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<Canvas>();
            if (found != null) return found;
        }
        return null;
    }
}

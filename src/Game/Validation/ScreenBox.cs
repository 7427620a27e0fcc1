using System.Numerics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

/// <summary>Screen rectangles of drawn objects, in pixels from the bottom left, and how much two of them share.</summary>
public static class ScreenBox
{
    /// <summary>The rectangle around every renderer's mesh box as the camera shows it; false when part of it is behind the camera.</summary>
    public static bool TryProject(Camera camera, List<MeshRenderer> renderers, out UiRect box)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var renderer in renderers)
        {
            var (low, high) = renderer.Mesh.LocalBounds;
            var m = renderer.Transform.LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                if (!(p.Z > camera.NearClip))
                {
                    box = default;
                    return false;
                }
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        box = new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    public static float Area(UiRect r) => MathF.Max(r.Width, 0f) * MathF.Max(r.Height, 0f);

    public static float Overlap(UiRect a, UiRect b)
    {
        var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w <= 0 || h <= 0 ? 0f : w * h;
    }
}

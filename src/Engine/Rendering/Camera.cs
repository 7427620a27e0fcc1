using System.Numerics;
using TwinRooms.Engine.Physics;

namespace TwinRooms.Engine.Rendering;

/// <summary>A perspective view along the object's +z axis into a rectangle of the screen.</summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Cameras draw from low to high depth; presses go to the highest that holds the point.</summary>
    public float Depth { get; set; }

    protected internal override void OnEnable() => Stage.Cameras.Add(this);
    protected internal override void OnDisable() => Stage.Cameras.Remove(this);

    /// <summary>Pixel rectangle: x, y from the bottom left, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var screen = Stage.Screen;
            return (Viewport.X * screen.Width, Viewport.Y * screen.Height, Viewport.Width * screen.Width, Viewport.Height * screen.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var r = PixelRect;
        return p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var r = PixelRect;
        var ndcX = (screenPoint.X - r.X) / r.Width * 2f - 1f;
        var ndcY = (screenPoint.Y - r.Y) / r.Height * 2f - 1f;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>Screen pixels (origin bottom left) and the depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var r = PixelRect;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        var ndcX = local.X / (local.Z * tan * Aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector3(r.X + (ndcX + 1f) * 0.5f * r.Width, r.Y + (ndcY + 1f) * 0.5f * r.Height, local.Z);
    }
}

using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>A rectangle of whole pixels, bottom row first as GL counts them; max edges exclusive.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public static PixelBox Of(Camera camera) =>
        CameraView.PixelBounds(camera, out var x, out var y, out var width, out var height) ? new PixelBox(x, y, x + width, y + height) : Empty;

    public PixelBox Union(PixelBox other) => other.IsEmpty ? this : IsEmpty ? other
        : new PixelBox(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public PixelBox Intersect(PixelBox other)
    {
        var box = new PixelBox(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));
        return box.IsEmpty ? Empty : box;
    }

    public PixelBox Grow(int pixels) => IsEmpty ? this : new PixelBox(X0 - pixels, Y0 - pixels, X1 + pixels, Y1 + pixels);

    /// <summary>Whether any of a renderer's shape can show in the camera's view.</summary>
    public static bool InView(Camera camera, MeshRenderer renderer, MeshLibrary meshes)
    {
        meshes.Bounds(renderer.Mesh, out var bounds, out var local);
        return !Projected(camera, bounds, GlSpace.EngineWorld(local, renderer.Transform.LocalToWorld)).IsEmpty;
    }

    /// <summary>Whether a ball (a point light's reach, say) touches the camera's view pyramid between its eye and far clip.</summary>
    public static bool SphereInView(Camera camera, Vector3 centre, float radius)
    {
        var view = Of(camera);
        if (view.IsEmpty) return false;
        var p = Vector3.Transform(centre - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (p.Z < -radius || p.Z > camera.FarClip + radius) return false;
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * view.Width / view.Height;
        // distance inside each side plane through the eye (left, right, bottom, top); outside by more than the radius is out
        var sideX = 1f / MathF.Sqrt(1f + tanX * tanX);
        var sideY = 1f / MathF.Sqrt(1f + tanY * tanY);
        return (p.X + p.Z * tanX) * sideX >= -radius && (p.Z * tanX - p.X) * sideX >= -radius
            && (p.Y + p.Z * tanY) * sideY >= -radius && (p.Z * tanY - p.Y) * sideY >= -radius;
    }

    /// <summary>
    /// The pixels a mesh's box covers in a camera's view: empty when the box lies wholly outside the view's
    /// pyramid or beyond its far clip, the whole view when it reaches behind the camera.
    /// </summary>
    public static PixelBox Projected(Camera camera, BoundingBox bounds, in Matrix4x4 meshToWorld)
    {
        var view = Of(camera);
        if (view.IsEmpty) return Empty;
        var eye = camera.Transform.Position;
        var toCamera = Quaternion.Inverse(camera.Transform.Rotation);
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * view.Width / view.Height;
        // corners outside each side of the pyramid: left, right, bottom, top, near
        int left = 0, right = 0, below = 0, above = 0, behind = 0, beyond = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = Vector3.Transform(Vector3.Transform(local, meshToWorld) - eye, toCamera);
            if (p.X < -p.Z * tanX) left++;
            if (p.X > p.Z * tanX) right++;
            if (p.Y < -p.Z * tanY) below++;
            if (p.Y > p.Z * tanY) above++;
            if (p.Z > camera.FarClip) beyond++;
            if (p.Z <= camera.NearClip)
            {
                behind++;
                continue;
            }
            var x = view.X0 + (p.X / (p.Z * tanX) + 1f) * 0.5f * view.Width;
            var y = view.Y0 + (p.Y / (p.Z * tanY) + 1f) * 0.5f * view.Height;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        if (left == 8 || right == 8 || below == 8 || above == 8 || behind == 8 || beyond == 8) return Empty;
        if (behind > 0) return view;
        // clamped before the conversion, so a corner projected far off screen cannot overflow an int
        return new PixelBox(
            (int)MathF.Floor(MathF.Max(minX, view.X0)), (int)MathF.Floor(MathF.Max(minY, view.Y0)),
            (int)MathF.Ceiling(MathF.Min(maxX, view.X1)) + 1, (int)MathF.Ceiling(MathF.Min(maxY, view.Y1)) + 1).Intersect(view);
    }
}

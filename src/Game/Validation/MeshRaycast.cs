/*
 * Finds the nearest drawn mesh along a ray. Nearest asks Hit for each active renderer; Hit moves
 * the ray into the mesh's local space and picks the box, sphere or cylinder test, the last two
 * solving through Quadratic. The tests return the ray parameter t, or null for a miss.
 */
using System.Numerics;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;

/// <summary>
/// Rays against what is drawn rather than against colliders: furniture has no collider, yet it hides what
/// stands behind it. Each built-in shape is tested exactly in its own unit space; a model counts as its box.
/// </summary>
public static class MeshRaycast
{
    public static float? Nearest(Ray ray, List<MeshRenderer> renderers, out MeshRenderer? nearest)
    {
        nearest = null;
        float? best = null;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled) continue;
            var t = Hit(ray, renderer);
            // The strict comparison keeps the earlier renderer in the list on a tie.
            if (t is { } d && (best == null || d < best))
            {
                best = d;
                nearest = renderer;
            }
        }
        return best;
    }

    /// <summary>The distance along the ray to the shape, worked out in the mesh's own unit space.</summary>
    public static float? Hit(Ray ray, MeshRenderer renderer)
    {
        // A transform without an inverse, such as one scaled to zero on an axis, counts as a miss.
        if (!Matrix4x4.Invert(renderer.Transform.LocalToWorld, out var toLocal)) return null;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // The direction is left unnormalised so that t means the same in local and world space and
        // can be compared between meshes. At scale 2, a ray from 5 with direction -1 becomes 2.5
        // and -0.5; it meets the face at 0.5 when t is 4, which is world position 1.
        var direction = Vector3.Transform(ray.Origin + ray.Direction, toLocal) - origin;
        return renderer.Mesh.Kind switch
        {
            MeshKind.Sphere => SphereHit(origin, direction),
            MeshKind.Cylinder => CylinderHit(origin, direction),
            MeshKind.Plane => BoxHit(origin, direction, new Vector3(0.5f, 0.001f, 0.5f)),
            _ => BoxHit(origin, direction, new Vector3(0.5f)),
        };
    }

    private static float? BoxHit(Vector3 o, Vector3 d, Vector3 half)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-9f)
            {
                // A ray parallel to this pair of faces hits only if it already runs between them.
                if (MathF.Abs(o[axis]) > half[axis]) return null;
                continue;
            }
            var t1 = (-half[axis] - o[axis]) / d[axis];
            var t2 = (half[axis] - o[axis]) / d[axis];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // A box wholly behind the origin is a miss; an origin inside it gives 0.
        return tMax < 0 ? null : MathF.Max(tMin, 0f);
    }

    private static float? SphereHit(Vector3 o, Vector3 d) => Quadratic(Vector3.Dot(d, d), 2f * Vector3.Dot(o, d), Vector3.Dot(o, o) - 0.25f);

    private static float? CylinderHit(Vector3 o, Vector3 d)
    {
        float? best = null;
        // Only the entry into the endless side wall is tested against the height; a ray entering
        // through an end is caught by the cap loop below.
        if (Quadratic(d.X * d.X + d.Z * d.Z, 2f * (o.X * d.X + o.Z * d.Z), o.X * o.X + o.Z * o.Z - 0.25f) is { } side
            && MathF.Abs(o.Y + side * d.Y) <= 0.5f)
            best = side;
        if (MathF.Abs(d.Y) > 1e-9f)
            foreach (var capY in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                var t = (capY - o.Y) / d.Y;
                var p = o + t * d;
                if (t >= 0 && p.X * p.X + p.Z * p.Z <= 0.25f && (best == null || t < best)) best = t;
            }
        return best;
    }

    /// <summary>
    /// Gives the first root not behind the origin, or 0 when the origin lies between the roots. A
    /// sphere of radius 0.5 seen from 2 away has a = 1, b = -4, c = 3.75, roots 1.5 and 2.5, and
    /// returns 1.5.
    /// </summary>
    private static float? Quadratic(float a, float b, float c)
    {
        // For a ray along the cylinder's axis a is zero; returning here avoids the division and
        // leaves the hit to the caps.
        if (a < 1e-12f) return null;
        var disc = b * b - 4 * a * c;
        if (disc < 0) return null;
        var root = MathF.Sqrt(disc);
        var near = (-b - root) / (2 * a);
        var far = (-b + root) / (2 * a);
        if (far < 0) return null;
        return near >= 0 ? near : 0f;
    }
}

/*
 * Gives an object a box-shaped collider held as Center and Size in its local space. Rays are
 * carried into that space, where the box is aligned to the axes, while WorldBounds carries the
 * corners out to world space. With FitToMeshes set, enabling overwrites Size and Center from the
 * meshes found at that moment, so later mesh changes count only after the next enable.
 */
using System.Numerics;

namespace TwinRooms.Engine.Physics;

public class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// When set, the box wraps the meshes of the object and its active children each time it is enabled, so
    /// an object built of parts (or changed by a difference) needs no hand-measured size.
    /// </summary>
    public bool FitToMeshes { get; set; }

    protected internal override void OnEnable()
    {
        // Fitted first, so the base class enables a collider whose size is already settled.
        if (FitToMeshes) Fit();
        base.OnEnable();
    }

    private void Fit()
    {
        var renderers = new List<Rendering.MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        // A transform without an inverse, such as one with a zero scale, leaves Size and Center as
        // they were.
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var renderer in renderers)
        {
            var (low, high) = renderer.Mesh.LocalBounds;
            // Row-vector order: mesh space to world first, then world to this collider's space.
            var toCollider = renderer.Transform.LocalToWorld * toLocal;
            for (var i = 0; i < 8; i++)
            {
                // The bits of i pick low or high per axis: i = 5 (binary 101) gives high X, low Y,
                // high Z.
                var corner = new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z);
                var p = Vector3.Transform(corner, toCollider);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        // With no renderers, min is still positive infinity and max negative infinity, so the set
        // size is kept.
        if (min.X > max.X) return;
        Size = max - min;
        Center = (min + max) * 0.5f;
    }

    public override float? Intersect(Ray ray)
    {
        // Intersect in the box's own space so rotation and scale are honoured.
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // Transforming two points and subtracting cancels the translation, which a direction must
        // not pick up.
        var farPoint = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var direction = farPoint - origin;
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the latest entry and earliest exit over the axes. For a unit box at the
            // origin, a ray from z = -5 along +Z enters at 4.5 and leaves at 5.5, giving 4.5.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // A negative exit puts the whole box behind the ray; a start inside has a negative entry,
        // which is returned as 0.
        if (tMax < 0) return null;
        // Parameters are in world units because direction was carried through the same transform.
        return MathF.Max(tMin, 0f);
    }

    /// <summary>
    /// All eight corners are needed because rotation can make any of them the extreme: a unit box
    /// turned 45 degrees about Z reaches about 0.707 along X and Y, not 0.5.
    /// </summary>
    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var half = Size * 0.5f;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (var i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

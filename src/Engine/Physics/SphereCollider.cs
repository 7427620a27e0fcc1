/*
 * Places a sphere in the world from its object's transform, and derives from that centre and
 * radius both the ray distance and the bounding box.
 */
using System.Numerics;

namespace TwinRooms.Engine.Physics;

public class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // The largest axis scale counts, so the shape stays a sphere: radius 0.5 at scale (1,
            // -3, 2) gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>
    /// Solves the quadratic for a direction of unit length. From 3 units in front of a radius 1
    /// sphere, b = -3 and c = 8, so the distance is 2.
    /// </summary>
    public override float? Intersect(Ray ray)
    {
        var r = WorldRadius;
        var oc = ray.Origin - WorldCenter;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - r * r;
        var discriminant = b * b - c;
        if (discriminant < 0) return null;
        var root = MathF.Sqrt(discriminant);
        var t = -b - root;
        if (t < 0) t = -b + root;
        // A start inside or on the surface gives 0.
        return t < 0 ? null : (c <= 0 ? 0f : t);
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var r = new Vector3(WorldRadius);
            var c = WorldCenter;
            return (c - r, c + r);
        }
    }
}

/*
 * Holds the colliders and bodies that register themselves when enabled, and serves ray queries and
 * the physics step over them. Step moves the bodies first, so the pair test sees their new
 * positions, then compares each pair's overlap with the contacts remembered from earlier steps.
 * Only a change is sent, to the components of both objects.
 */
using System.Numerics;

namespace TwinRooms.Engine.Physics;

/// <summary>The shapes and bodies of a stage: ray queries for presses, motion and trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Pairs that touched at the last test, with the earlier registered collider first.
    /// Registration appends and removal keeps the order, so a pair always has the same key;
    /// reordering the colliders would make known contacts look new.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> contacts = new();
    private readonly List<(Collider, Collider)> scratch = new();
    private readonly List<(Collider, Collider)> ended = new();

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The nearest shape hit along the ray, triggers included.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = maxDistance;
        Collider? nearest = null;
        foreach (var collider in colliders)
        {
            var distance = collider.Intersect(ray);
            // The limit is inclusive, and on equal distances the later registered collider wins.
            if (distance is { } d && d <= best)
            {
                best = d;
                nearest = collider;
            }
        }
        if (nearest == null) return false;
        hit = new RaycastHit(nearest, best, ray.GetPoint(best));
        return true;
    }

    internal void Register(Collider c) => colliders.Add(c);
    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        // Drops the collider's contacts without sending an exit. Matches are gathered in a second
        // list because a set cannot be changed this way safely while it is enumerated by a reader
        // expecting every pair.
        if (contacts.Count == 0) return;
        ended.Clear();
        foreach (var pair in contacts)
            if (pair.Item1 == c || pair.Item2 == c) ended.Add(pair);
        foreach (var pair in ended) contacts.Remove(pair);
    }
    internal void Register(Rigidbody b) => bodies.Add(b);
    internal void Unregister(Rigidbody b) => bodies.Remove(b);

    /// <summary>Moves bodies, then reports trigger contacts that began or ended.</summary>
    internal void Step(float dt)
    {
        for (var i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt);
        // No contact can be left over here, since Unregister removes the pairs of a collider that
        // goes.
        if (colliders.Count < 2) return;

        scratch.Clear();
        for (var i = 0; i < colliders.Count; i++)
        for (var j = i + 1; j < colliders.Count; j++)
        {
            var a = colliders[i];
            var b = colliders[j];
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (a.AttachedRigidbody == null && b.AttachedRigidbody == null) continue;
            if (a.GameObject == b.GameObject) continue;
            var pair = (a, b);
            var touching = Overlaps(a, b);
            var known = contacts.Contains(pair);
            // Exits go out during the scan, but enters wait in scratch until it ends, so a step
            // reports its exits before its enters.
            if (touching && !known) { contacts.Add(pair); scratch.Add(pair); }
            else if (!touching && known) { contacts.Remove(pair); Notify(a, b, entered: false); }
        }
        foreach (var (a, b) in scratch) Notify(a, b, entered: true);
    }

    private static void Notify(Collider a, Collider b, bool entered)
    {
        Send(a.GameObject, b, entered);
        Send(b.GameObject, a, entered);
    }

    private static void Send(GameObject target, Collider other, bool entered)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Read just before each call, so a component that an earlier handler disabled is
            // skipped.
            if (!c.IsActiveAndEnabled) continue;
            if (entered) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            // Touching counts as overlap: two radii of 0.5 with centres 1 apart give 1 <= 1. Other
            // pairings compare axis-aligned bounds, even when one shape is a sphere.
            var r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        var (aMin, aMax) = a.WorldBounds;
        var (bMin, bMax) = b.WorldBounds;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }
}

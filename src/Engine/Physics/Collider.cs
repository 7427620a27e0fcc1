using System.Numerics;

namespace TwinRooms.Engine.Physics;

/// <summary>A collision shape: it receives presses and, as a trigger, reports contacts with other shapes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Rigidbody>() is { } body) return body;
            return null;
        }
    }

    /// <summary>Distance along the ray to the shape's surface, or null when the ray misses it.</summary>
    public abstract float? Intersect(Ray ray);

    /// <summary>World-space bounds used for contacts.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds { get; }

    protected internal override void OnEnable() => Stage.Physics.Register(this);
    protected internal override void OnDisable() => Stage.Physics.Unregister(this);
}

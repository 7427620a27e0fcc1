using System.Numerics;

namespace TwinRooms.Engine.Physics;

/// <summary>A moving body: velocity slowed by linear drag, moved by the physics step in scaled time.</summary>
public class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public bool IsKinematic { get; set; }

    protected internal override void OnEnable() => Stage.Physics.Register(this);
    protected internal override void OnDisable() => Stage.Physics.Unregister(this);

    internal void Integrate(float dt)
    {
        if (IsKinematic || dt <= 0) return;
        Velocity *= MathF.Max(0f, 1f - Drag * dt);
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }
}

using System.Numerics;

namespace TwinRooms.Engine.Physics;

/// <summary>
/// A moving body: velocity slowed by linear drag and by a constant friction, moved by the physics step in
/// scaled time. Motion is integrated exactly over each step, so a body comes to rest at the same place
/// whatever the frame rate.
/// </summary>
public class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Linear drag: the speed decays as e^(-Drag × seconds).</summary>
    public float Drag { get; set; }

    /// <summary>Constant slowing in units per second squared while moving (rolling friction); it brings the body to a full stop.</summary>
    public float Friction { get; set; }

    public bool IsKinematic { get; set; }

    protected internal override void OnEnable() => Stage.Physics.Register(this);
    protected internal override void OnDisable() => Stage.Physics.Unregister(this);

    internal void Integrate(float dt)
    {
        if (IsKinematic || dt <= 0 || Velocity == Vector3.Zero) return;
        double speed = Velocity.Length();
        var direction = Velocity / (float)speed;
        double drag = MathF.Max(0f, Drag);
        double friction = MathF.Max(0f, Friction);
        double t = dt;
        var stops = false;
        if (friction > 0)
        {
            var stopTime = drag > 1e-9 ? Math.Log(1 + speed * drag / friction) / drag : speed / friction;
            if (stopTime <= t) { t = stopTime; stops = true; }
        }

        double distance, endSpeed;
        if (drag > 1e-9)
        {
            var decay = Math.Exp(-drag * t);
            var pull = friction / drag;
            distance = (speed + pull) * (1 - decay) / drag - pull * t;
            endSpeed = (speed + pull) * decay - pull;
        }
        else
        {
            distance = speed * t - friction * t * t / 2;
            endSpeed = speed - friction * t;
        }
        Transform.Position += direction * (float)distance;
        Velocity = stops || endSpeed <= 0 ? Vector3.Zero : direction * (float)endSpeed;
    }
}

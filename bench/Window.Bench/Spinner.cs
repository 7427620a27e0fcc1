using System.Numerics;
using TwinRooms.Engine;

namespace TwinRooms.Window.Bench;

/// <summary>Turns its object about the vertical axis, so world matrices change every frame.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

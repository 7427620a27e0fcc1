using System.Numerics;
using TwinRooms.Engine;

/// <summary>Turns its object about its own up axis; a positive speed turns it clockwise seen from above.</summary>
public class AutoRotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 10f;

    protected override void Update() => Transform.Rotate(new Vector3(0, rotateSpeed * Time.DeltaTime, 0));
}

/*
 * Carries a ray and its hit on a collider as immutable values.
 */
using System.Numerics;

namespace TwinRooms.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Direction is not normalized here, so distance equals world units only at unit length.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);

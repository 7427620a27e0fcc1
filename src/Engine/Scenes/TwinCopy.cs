using System.Numerics;

namespace TwinRooms.Engine;

/// <summary>
/// Marks the top object of one copy of a room built twice, with the offset its copy was moved by. Points
/// move between copies by these offsets, so a place in one room maps to the same place in the other.
/// </summary>
public sealed class TwinCopy : Component
{
    /// <summary>0 for the first copy, 1 for the second.</summary>
    public int Index { get; set; }

    /// <summary>What was added to the room's own position, in the parent's axes.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The offset in world axes.</summary>
    public Vector3 WorldOffset => Transform.Parent is { } parent ? parent.TransformVector(Offset) : Offset;

    /// <summary>The copy that holds the object: the nearest marked object at or above it, or null.</summary>
    public static TwinCopy? Of(GameObject? target)
    {
        for (var t = target?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<TwinCopy>() is { } copy) return copy;
        return null;
    }

    /// <summary>
    /// A world point seen in the copy holding <paramref name="from"/>, moved to the same place in the copy
    /// holding <paramref name="to"/>. Objects outside any copy count as at offset zero.
    /// </summary>
    public static Vector3 Map(Vector3 world, GameObject? from, GameObject? to) =>
        world - OffsetOf(from) + OffsetOf(to);

    private static Vector3 OffsetOf(GameObject? target) => Of(target)?.WorldOffset ?? Vector3.Zero;
}

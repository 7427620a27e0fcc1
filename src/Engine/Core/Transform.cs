/*
 * Holds one node of the scene tree and turns its local position, rotation and scale into world
 * values and back. Local values are the stored state; the world matrix is a cache, rebuilt on
 * reading by multiplying up the parent chain. A change to a local value marks the node and its
 * descendants stale, and world setters convert into the parent's space and go through the local
 * setters. Parent and child links change together in SetParent and DetachForDestroy, which also
 * keep the scene's root list in step.
 */
using System.Numerics;

namespace TwinRooms.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// x right, y up, z forward; Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order: SetParent appends, so a newly attached child comes last.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read of LocalToWorld builds the matrix.
    /// </summary>
    private bool worldDirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Searches the parent's list, or the scene's roots for an object without a parent; 0 when it
    /// has neither.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on every write, so repeated products such as those in Rotate do not drift from
    /// unit length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but worked out from the quaternion, so they may differ from
        // those last set while meaning the same turn.
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so the product reads left to right: scale, rotate, move,
                // then the parent's matrix. With local x 1 under an unrotated parent at x 10 with
                // scale 2, world x is 1 * 2 + 10 = 12.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = Parent == null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // Undoes the parent's whole matrix, scale included: world x 12 under a parent at 10
            // with scale 2 gives local x 1.
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, so the local turn comes before the parent's. Scale
        // plays no part, and the setter cancels the parent's turn from the left.
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// Built from the rotation alone, so these axes keep unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 LossyScale
    {
        get
        {
            // Row lengths are never negative, so a mirrored scale of -2 reads as 2;
            // SignedWorldScale keeps the sign.
            var m = LocalToWorld;
            return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A direction with its length, in world axes: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns the object so its +z axis points at the target, keeping y up where possible.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        // Closer than about a millionth of a unit there is no usable direction to normalize, so
        // the rotation stays as it was.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Forward parallel to up leaves no sideways axis, so z stands in for up. Looking straight
        // up with up on y gives right = -x and trueUp = +z.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the exact name wins; if the rest of the path fails below it, a
            // later sibling of the same name is not tried.
            foreach (var child in current.children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Moves this object under a new parent (null: a root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting an object to itself throws too,
        // before anything has changed.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");

        // World values and the active state must be read before relinking, since they depend on
        // the old parent chain.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = SignedWorldScale();
        var wasActive = GameObject.ActiveInHierarchy;

        if (Parent != null) Parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            if (parent != null)
            {
                // Divides out the parent's scale: world 6 under a parent of 2 becomes local 3. If
                // any parent axis is zero, the local scale is left unchanged.
                var parentScale = parent.SignedWorldScale();
                if (parentScale.X != 0 && parentScale.Y != 0 && parentScale.Z != 0) LocalScale = worldScale / parentScale;
            }
            else LocalScale = worldScale;
        }
        // Needed when local values are kept, as no setter has run and the cached matrices still
        // reflect the old parent.
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Scale along the object's own world axes, sign kept (exact unless a parent skews it).</summary>
    private Vector3 SignedWorldScale()
    {
        var m = LocalToWorld;
        return new Vector3(
            Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Right),
            Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Up),
            Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Forward));
    }

    internal void DetachForDestroy()
    {
        // Unlinks only upwards; this node's own children stay attached to it.
        if (Parent != null) Parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = null;
    }

    internal IReadOnlyList<Transform> Children => children;

    private void MarkDirty()
    {
        // Only a stale node without children can stop here; others pass the mark on, so a setter's
        // cost grows with the subtree.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        foreach (var child in children) child.MarkDirty();
    }
}

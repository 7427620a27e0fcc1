using System.Collections;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>A member value read from a file, turned into a live value when the objects are built.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildMap map);
}

/// <summary>An immutable or shared value (numbers, vectors, meshes, shared materials).</summary>
internal sealed class LiteralValue(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make(BuildMap map) => Value;
}

/// <summary>A sound decoded on a worker thread; the plan takes it in with <see cref="Finish"/> before anything is built.</summary>
internal sealed class ClipValue(Lazy<(Audio.AudioClip? Clip, string? Error)> decoding, string file, string objectPath, string what) : ValuePlan
{
    private Audio.AudioClip? clip;

    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string What { get; } = what;

    /// <summary>Whether a later setting of its member (an override of a template's default) took its place.</summary>
    public bool Replaced { get; set; }

    /// <summary>Waits for the decoding; the reason when the file is not a sound this game reads.</summary>
    public string? Finish()
    {
        var (decoded, error) = decoding.Value;
        clip = decoded;
        return error;
    }

    public override object? Make(BuildMap map) => clip;
}

/// <summary>A value every object needs its own of (an inline material).</summary>
internal sealed class FreshValue(Func<object> create) : ValuePlan
{
    public override object? Make(BuildMap map) => create();
}

internal sealed class ReferenceValue(ReferencePlan reference) : ValuePlan
{
    public ReferencePlan Reference { get; } = reference;
    public override object? Make(BuildMap map) => map.Resolve(Reference);
}

internal sealed class ListValue(Type listType, IReadOnlyList<ValuePlan> items) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Count)!;
        foreach (var item in items) list.Add(item.Make(map));
        return list;
    }
}

internal sealed class ArrayValue(Type elementType, IReadOnlyList<ValuePlan> items) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++) array.SetValue(items[i].Make(map), i);
        return array;
    }
}

/// <summary>A nested settings object or struct, built and then given its members.</summary>
internal sealed class ObjectValue(Type type, IReadOnlyList<(ComponentMember Member, ValuePlan Value)> members) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members) member.Set(instance, value.Make(map));
        return instance;
    }
}

/// <summary>The children of a referenced object, taken when the objects are built, as a list or array.</summary>
internal sealed class ChildrenValue(ReferencePlan parent, Type elementType, Func<IReadOnlyList<ValuePlan>, ValuePlan> make) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        var items = new List<ValuePlan>();
        if (map.Resolve(parent) is GameObject go)
            for (var i = 0; i < go.Transform.ChildCount; i++)
            {
                var child = go.Transform.GetChild(i);
                items.Add(new LiteralValue(elementType == typeof(Transform) ? child : child.GameObject));
            }
        return make(items).Make(map);
    }
}

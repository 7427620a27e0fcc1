/*
 * Copies an object tree in two passes. CopyTree first builds the objects and shallow clones of
 * their components, recording each pair in a CopyMap; RemapFields then replaces the clones' field
 * values that need copies of their own. The second pass needs the finished map, since a field may
 * point to an object later in the tree. The copy joins the scene last, so its callbacks find the
 * references already mapped.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TwinRooms.Engine;

/// <summary>
/// Copies an object tree: each component field-by-field, with references into the tree (also inside structs) pointed at the copies,
/// lists and arrays copied, and everything else (materials, meshes, clips) shared.
/// </summary>
public static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies private fields too and runs no
    /// constructor.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Instantiate(GameObject template, Transform? parent, Scene scene)
    {
        var map = new CopyMap();
        var copy = CopyTree(template, map);
        foreach (var (original, clone) in map.Components) RemapFields(original, clone, map);
        // Until this call the copy has no scene and counts as inactive, so the AddComponent calls
        // in CopyTree run no Awake.
        scene.Add(copy, parent, worldPositionStays: false);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, CopyMap map)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Objects[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = (Component)CloneMethod.Invoke(component, null)!;
            // The shallow clone still names the source's object as its owner; without the reset
            // AddComponent would refuse it.
            clone.ResetForCopy();
            copy.AddComponent(clone);
            map.Components.Add((component, clone));
            map.ComponentMap[component] = clone;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void RemapFields(Component original, Component clone, CopyMap map)
    {
        foreach (var field in FieldsOf(original.GetType()))
        {
            var value = field.GetValue(original);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            // MapValue hands back the same reference when nothing changed, also for a boxed
            // struct, so only replaced values are written.
            if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
        }
    }

    private static object MapValue(object value, CopyMap map)
    {
        // The order matters: a component that is also ISceneCloneable is mapped as a component,
        // not cloned again.
        switch (value)
        {
            case GameObject or Component or Transform:
                return map.Map(value);
            case ISceneCloneable cloneable:
                return cloneable.CloneFor(map);
            case string:
                return value;
            case Array array:
            {
                // Elements go through MapValue as well, so nested arrays and lists get copies of
                // their own.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(MapValue(item, map), i);
                return copy;
            }
            // Only List<> itself is copied; a dictionary falls to the default and stays shared
            // with the template. Null items are kept so that indexes still match. A list held by
            // two fields becomes two separate lists.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item == null ? null : MapValue(item, map));
                return copy;
            }
            // A struct of plain numbers, such as Vector3, has no fields to map and is returned as
            // it is.
            case ValueType when StructFieldsOf(value.GetType()) is { Length: > 0 } fields:
                return MapStruct(value, fields, map);
            default:
                return value;
        }
    }

    /// <summary>A boxed struct with its references mapped: a new box when one changed, else the same.</summary>
    private static object MapStruct(object boxed, FieldInfo[] fields, CopyMap map)
    {
        object? copy = null;
        foreach (var field in fields)
        {
            var value = field.GetValue(boxed);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (ReferenceEquals(mapped, value)) continue;
            // The box is cloned at the first changed field, and later changes go into that clone,
            // so the original's value stays untouched.
            copy ??= CloneMethod.Invoke(boxed, null)!;
            field.SetValue(copy, mapped);
        }
        return copy ?? boxed;
    }

    /// <summary>The fields of a struct that can hold a reference (plain numbers and texts are left out).</summary>
    private static FieldInfo[] StructFieldsOf(Type type) => StructFieldCache.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return [];
        var fields = new List<FieldInfo>();
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var type = field.FieldType;
            if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) continue;
            // A nested struct counts only if it can hold a reference itself, at any depth.
            if (type.IsValueType && StructFieldsOf(type).Length == 0) continue;
            fields.Add(field);
        }
        return fields.ToArray();
    });

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out the private fields of base classes, so each level is asked for its
        // own. Stopping at Component keeps the owner and state flags that AddComponent has just
        // set on the clone.
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });

    private sealed class CopyMap : IObjectMap
    {
        public Dictionary<GameObject, GameObject> Objects { get; } = new();
        public Dictionary<Component, Component> ComponentMap { get; } = new();
        /// <summary>
        /// The pairs to remap, in copy order; the two dictionaries serve the lookups.
        /// </summary>
        public List<(Component Original, Component Clone)> Components { get; } = new();

        public T Map<T>(T original) where T : class => original switch
        {
            GameObject go => Objects.TryGetValue(go, out var copy) ? (T)(object)copy : original,
            Transform t => Objects.TryGetValue(t.GameObject, out var owner) ? (T)(object)owner.Transform : original,
            Component c => ComponentMap.TryGetValue(c, out var clone) ? (T)(object)clone : original,
            _ => original,
        };

        public object Map(object original) => Map<object>(original);
    }
}

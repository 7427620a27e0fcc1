using System.Collections.Concurrent;
using System.Reflection;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>A public field or settable public property that a file may set.</summary>
internal sealed class ComponentMember
{
    private static readonly ConcurrentDictionary<Type, ComponentMember[]> Cache = new();
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private ComponentMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        ValueType = field.FieldType;
    }

    private ComponentMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
    }

    public string Name { get; }
    public Type ValueType { get; }

    /// <summary>Sets the value; an exception thrown by a setter comes out unwrapped.</summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (field != null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    /// <summary>The member by its exact name, else by a unique case-insensitive match; the error says which.</summary>
    public static ComponentMember? Find(Type type, string name, out string? error)
    {
        error = null;
        var members = Cache.GetOrAdd(type, Collect);
        foreach (var m in members)
            if (m.Name == name) return m;
        var loose = members.Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (loose.Count == 1) return loose[0];
        error = loose.Count > 1
            ? $"'{name}' matches {string.Join(" and ", loose.Select(m => m.Name))} of {type.Name}; write the exact name"
            : $"{type.Name} has no settable public field or property '{name}'";
        return null;
    }

    private static ComponentMember[] Collect(Type type)
    {
        var list = new List<ComponentMember>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) list.Add(new ComponentMember(f));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && list.All(m => m.Name != p.Name))
                list.Add(new ComponentMember(p));
        return list.ToArray();
    }
}

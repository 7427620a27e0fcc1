using System.Collections.Concurrent;
using System.Reflection;
using TwinRooms.Engine.Assets;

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

    /// <summary>An event the file binds calls to instead of setting it (a control's OnClick).</summary>
    public bool IsEvent => property != null && property.SetMethod is not { IsPublic: true };

    /// <summary>The attribute that marks a text member as a path of a content file.</summary>
    public ContentPathAttribute? ContentPath => ((MemberInfo?)this.field ?? property)!.GetCustomAttribute<ContentPathAttribute>();

    /// <summary>Sets the value; an exception thrown by a setter comes out unwrapped.</summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (IsEvent)
            {
                var bindable = (UI.IBindableEvent)property!.GetValue(target)!;
                foreach (var call in (IEnumerable<SceneCall>)value!) bindable.Bind(call);
            }
            else if (field != null) field.SetValue(target, value);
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
            if ((p.SetMethod is { IsPublic: true } || typeof(UI.IBindableEvent).IsAssignableFrom(p.PropertyType))
                && p.GetIndexParameters().Length == 0 && list.All(m => m.Name != p.Name))
                list.Add(new ComponentMember(p));
        return list.ToArray();
    }
}

/*
 * Looks up by reflection which optional steps a component class overrides, so that the frame lists
 * can leave out components with nothing to run. The answer is cached by exact type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace TwinRooms.Engine;

/// <summary>Which per-frame steps a component class really has, found once per class.</summary>
internal sealed class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleInfo> Cache = new();

    private LifecycleInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasOnPress = Overrides(type, nameof(Component.OnPress));
    }

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasOnPress { get; }

    public static LifecycleInfo For(Type type) => Cache.GetOrAdd(type, t => new LifecycleInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType names the most derived override, so one inherited from a class between
        // Component and this type counts too.
        return method != null && method.DeclaringType != typeof(Component);
    }
}

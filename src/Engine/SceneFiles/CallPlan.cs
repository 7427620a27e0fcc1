using System.Reflection;
using System.Text.Json;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>A method binding read from a file; its method is found once the target object is known.</summary>
internal sealed class CallPlan(ReferencePlan target, string methodName, JsonElement? argument, Type? eventValueType, ValueSite site)
{
    public ReferencePlan Target { get; } = target;
    public string MethodName { get; } = methodName;
    public JsonElement? ArgumentJson { get; } = argument;

    /// <summary>The value type of the event the call is bound to (bool for a toggle), or null.</summary>
    public Type? EventValueType { get; } = eventValueType;

    public ValueSite Site { get; } = site;

    /// <summary>The component whose method runs; null when the method is the object's own.</summary>
    public ComponentPlan? Owner { get; set; }
    public MethodInfo? Method { get; set; }
    public SceneCallArgument ArgumentKind { get; set; }
    public ValuePlan? Argument { get; set; }
}

internal sealed class CallValue(CallPlan call) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        if (call.Method == null || call.Target.Target == null || !map.Objects.TryGetValue(call.Target.Target, out var go)) return null;
        object target = go;
        if (call.Owner != null)
        {
            if (!map.Components.TryGetValue(call.Owner, out var component)) return null;
            target = component;
        }
        return new SceneCall(target, call.Method, call.ArgumentKind, call.Argument?.Make(map));
    }
}

internal sealed class CallListValue(IReadOnlyList<CallValue> calls) : ValuePlan
{
    public override object? Make(BuildMap map)
    {
        var list = new List<SceneCall>(calls.Count);
        foreach (var call in calls)
            if (call.Make(map) is SceneCall made) list.Add(made);
        return list;
    }
}

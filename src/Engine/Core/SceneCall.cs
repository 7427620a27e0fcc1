using System.Reflection;
using System.Runtime.ExceptionServices;

namespace TwinRooms.Engine;

/// <summary>
/// A method of a component (or of an object itself) that a scene file binds to an event: a control's click
/// or change, an animation's event. It may carry a fixed argument, or take the event's own value.
/// </summary>
public sealed class SceneCall : ISceneCloneable
{
    private readonly MethodInfo method;
    private readonly object? argument;
    private readonly SceneCallArgument argumentKind;

    internal SceneCall(object target, MethodInfo method, SceneCallArgument argumentKind, object? argument)
    {
        Target = target;
        this.method = method;
        this.argumentKind = argumentKind;
        this.argument = argument;
    }

    /// <summary>The component or object whose method runs.</summary>
    public object Target { get; }

    public string MethodName => method.Name;

    /// <summary>Runs the method with its fixed argument, or with none.</summary>
    public void Invoke() => Call(argumentKind == SceneCallArgument.Fixed ? [argument] : null);

    /// <summary>Runs the method with the event's value when it takes one, else as <see cref="Invoke()"/>.</summary>
    public void Invoke<T>(T value)
    {
        if (argumentKind == SceneCallArgument.EventValue) Call([value]);
        else Invoke();
    }

    private void Call(object?[]? args)
    {
        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    public object CloneFor(IObjectMap map)
    {
        var target = map.Map(Target);
        var arg = argument is GameObject or Component or Transform ? map.Map(argument) : argument;
        return ReferenceEquals(target, Target) && ReferenceEquals(arg, argument) ? this : new SceneCall(target, method, argumentKind, arg);
    }

    public override string ToString() => $"{(Target is Component c ? c.GetType().Name : nameof(GameObject))}.{method.Name} on '{(Target as Component)?.Name ?? (Target as GameObject)?.Name}'";
}

internal enum SceneCallArgument
{
    None,
    Fixed,
    EventValue,
}

/*
 * Finds a method by a component's runtime type and name through reflection and calls it on each
 * component that isn't destroyed. Lookups, including failed ones, stay in a static cache shared by
 * all callers, so repeated events skip the reflection search. An exception from one component is
 * logged and the loop goes on to the next.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace TwinRooms.Engine.Animation;

/// <summary>Calls an animation event's method on every component of an object that has it; none is an error unless the scene bound the event elsewhere.</summary>
internal static class AnimationEventInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Fire(GameObject target, AnimationEvent animationEvent, AnimationClip clip, Logging.Logger logger, bool bound = false)
    {
        var components = target.Components;
        var found = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            var method = Methods.GetOrAdd((component.GetType(), animationEvent.Function), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes));
            if (method == null) continue;
            found = true;
            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps whatever the method threw, so the inner exception is the one worth
                // logging. The component already counts as found, so a throwing method doesn't
                // also trigger the error below.
                var cause = e.InnerException ?? e;
                logger.Error($"Animation event '{animationEvent.Function}' of clip '{clip.Name}' failed on {component}: {cause.GetType().Name}: {cause.Message}");
            }
        }
        if (!found && !bound)
            logger.Error($"Animation event '{animationEvent.Function}' of clip '{clip.Name}': no component on '{target.Name}' has a public parameterless method of that name.");
    }
}

/*
 * Binds each planned call to a method by reflection, after references have been resolved. Resolve
 * gathers the components that may own the method, asks Match for the best overload on each, and
 * accepts a result only when it points to a single owner. The choice is written back into the call
 * plan, which later makes the live call; failures go to the session's problem list.
 */
using System.Reflection;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Finds the method of every binding once references are resolved, reporting a method that is not there.</summary>
internal static class CallResolver
{
    public static void Resolve(PlanningSession session, ValueConverter converter)
    {
        foreach (var call in session.Calls)
        {
            var target = call.Target.Target;
            // Calls without a resolved target in the tree are passed over without a report here,
            // as are those whose named component was not found.
            if (target == null || !call.Target.Holder.IsInTree(session.Roots)) continue;
            if (call.Target.ComponentType != null && call.Target.TargetComponent == null) continue;
            var owners = call.Target.TargetComponent is { } named ? [named] : target.Components.ToList();
            var matches = new List<(ComponentPlan? Owner, MethodInfo Method, SceneCallArgument Kind)>();
            foreach (var owner in owners)
                if (Match(owner.Type, call) is { } found) matches.Add((owner, found.Method, found.Kind));
            // The object's own methods are tried only when no component matched and the reference
            // named no component type, so a component's method takes precedence.
            if (matches.Count == 0 && call.Target.ComponentType == null && Match(typeof(GameObject), call) is { } own)
                matches.Add((null, own.Method, own.Kind));

            var site = call.Site;
            if (matches.Count == 0)
            {
                var on = call.Target.TargetComponent != null
                    ? call.Target.TargetComponent.Type.Name
                    : owners.Count == 0 ? "no component" : "its components " + string.Join(", ", owners.Select(o => o.Type.Name).Distinct());
                session.Problems.Add(site.File, site.Holder, SceneRules.MissingMethod,
                    $"{site.What}: '{target.Path}' has no public method {call.MethodName}({Wanted(call)}) ({on}); check the name or the object");
                continue;
            }
            // Match returns at most one method per owner, so several matches mean several
            // components, and picking one would be a guess.
            if (matches.Select(m => m.Owner).Distinct().Count() > 1)
            {
                session.Problems.Add(site.File, site.Holder, SceneRules.AmbiguousMethod,
                    $"{site.What}: {call.MethodName} is on several components of '{target.Path}' ({string.Join(", ", matches.Select(m => m.Owner?.Type.Name))}); add \"component\"");
                continue;
            }
            var (chosenOwner, method, kind) = matches[0];
            call.Owner = chosenOwner;
            call.Method = method;
            call.ArgumentKind = kind;
            // The argument is converted only now because its type comes from the chosen method's
            // parameter. Fixed is returned only when ArgumentJson is set.
            if (kind == SceneCallArgument.Fixed)
                call.Argument = converter.Convert(call.ArgumentJson!.Value, method.GetParameters()[0].ParameterType, site with { What = $"{site.What} argument of {call.MethodName}" });
        }
    }

    private static string Wanted(CallPlan call) =>
        call.ArgumentJson != null ? "one argument" : call.EventValueType != null ? $"{call.EventValueType.Name} or nothing" : "";

    /// <summary>A fixed argument needs one parameter; an event's value goes to a method that takes it, else to none.</summary>
    private static (MethodInfo Method, SceneCallArgument Kind)? Match(Type type, CallPlan call)
    {
        // Leaves out property accessors, open generic methods and by-reference parameters. For a
        // bool event, a method taking bool is preferred to one without parameters; a parameter of
        // type object would accept the value too.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == call.MethodName && !m.IsSpecialName && !m.ContainsGenericParameters
                        && m.GetParameters().All(p => !p.ParameterType.IsByRef))
            .ToList();
        if (call.ArgumentJson != null)
            return methods.FirstOrDefault(m => m.GetParameters().Length == 1) is { } one ? (one, SceneCallArgument.Fixed) : null;
        if (call.EventValueType != null
            && methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(call.EventValueType)) is { } takesValue)
            return (takesValue, SceneCallArgument.EventValue);
        return methods.FirstOrDefault(m => m.GetParameters().Length == 0) is { } none ? (none, SceneCallArgument.None) : null;
    }
}

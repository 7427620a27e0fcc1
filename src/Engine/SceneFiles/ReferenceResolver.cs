/*
 * Goes through the session's references and fills in Target and, where one is wanted,
 * TargetComponent, adding a problem for each that fails. It has to run after expansion and
 * overrides, which can still rename, add or remove what a path leads to.
 */
namespace TwinRooms.Engine.SceneFiles;

/// <summary>Points every reference at its object (and component) once the whole scene is planned.</summary>
internal static class ReferenceResolver
{
    /// <summary>Resolves the references from the given index on (bindings add their arguments' references late).</summary>
    public static void Resolve(PlanningSession session, int from = 0)
    {
        for (var i = from; i < session.References.Count; i++)
        {
            var reference = session.References[i];
            // A holder that an override removed needs no target, so its references are skipped
            // without a problem.
            if (!reference.Holder.IsInTree(session.Roots)) continue;
            // A target set beforehand skips the path search but still passes the checks below.
            if (reference.Target == null)
            {
                // "./Lamp" and ".." start at the holder, while "Lamp/Bulb" starts at the scope, or
                // at the roots when there is none.
                var relative = reference.Path is "." or ".." || reference.Path.StartsWith("./", StringComparison.Ordinal) || reference.Path.StartsWith("../", StringComparison.Ordinal);
                reference.Target = PathFinder.Find(relative ? reference.Holder : reference.Scope, session.Roots, reference.Path, out var error, out var rule);
                if (reference.Target == null)
                {
                    var hint = reference.Scope != null && !relative ? $" (paths here start at '{reference.Scope.Path}', the template or twin copy they are written in)" : "";
                    session.Problems.Add(reference.File, reference.Holder, rule, $"reference: {error}{hint}");
                    continue;
                }
            }
            if (!reference.Target.IsInTree(session.Roots))
            {
                session.Problems.Add(reference.File, reference.Holder, SceneRules.BrokenReference, $"reference '{reference.Path}' points at an object an override removed");
                continue;
            }
            // Without a component type the object itself is enough.
            if (reference.ComponentType == null) continue;
            reference.TargetComponent = reference.Target.FindComponent(reference.ComponentType);
            if (reference.TargetComponent == null)
                session.Problems.Add(reference.File, reference.Holder, SceneRules.BrokenReference,
                    $"reference '{reference.Path}': '{reference.Target.Path}' has no {reference.ComponentType.Name}");
        }
    }
}

/*
 * Follows a path step by step and, on failure, returns null with an error text and a rule, leaving
 * it to the caller to report them with its own file and object.
 */
namespace TwinRooms.Engine.SceneFiles;

/// <summary>Walks "/"-separated name paths over planned objects; "." and ".." step in place and up.</summary>
internal static class PathFinder
{
    /// <summary>From a start object, or from the scene's roots when start is null.</summary>
    public static NodePlan? Find(NodePlan? start, IReadOnlyList<NodePlan> roots, string path, out string error, out string rule)
    {
        error = "";
        // The rule stays at this value for every failure except an ambiguous name.
        rule = SceneRules.BrokenReference;
        var current = start;
        // Empty steps are dropped, so "/Desk//Lamp" equals "Desk/Lamp" and a leading slash does
        // not lead back to the roots.
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == ".") continue;
            if (step == "..")
            {
                if (current?.Parent == null)
                {
                    error = $"path '{path}' goes above the top object";
                    return null;
                }
                current = current.Parent;
                continue;
            }
            // Current is null only before the first named step of a search from the roots.
            var candidates = current == null ? roots : current.Children;
            NodePlan? match = null;
            foreach (var candidate in candidates)
            {
                if (candidate.Name != step) continue;
                // The scan goes on after a match, because a second object of that name makes the
                // step ambiguous.
                if (match != null)
                {
                    rule = SceneRules.AmbiguousPath;
                    error = $"path '{path}' is ambiguous: several objects named '{step}' lie under {Where(current)}; give them distinct names";
                    return null;
                }
                match = candidate;
            }
            if (match == null)
            {
                error = $"path '{path}' finds no object '{step}' under {Where(current)}";
                return null;
            }
            current = match;
        }
        // Reached with null only without a start, for paths such as "" or "."; with a start, these
        // return the start itself.
        if (current == null) error = "the path is empty";
        return current;
    }

    private static string Where(NodePlan? node) => node == null ? "the scene's top level" : $"'{node.Path}'";
}

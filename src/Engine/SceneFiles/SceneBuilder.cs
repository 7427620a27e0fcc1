/*
 * Turns a finished plan into live objects in two passes. CreateTree first makes each object and
 * component, parents before children, and records them in one BuildMap; Build then makes the
 * planned member values from that map and sets them. Assignment starts only after the last root is
 * created, so a value can point to an object that comes later in the file. What fails is added to
 * the problems, and the build goes on.
 */
namespace TwinRooms.Engine.SceneFiles;

/// <summary>Builds the planned objects detached from any scene and sets every member, so no Awake sees defaults.</summary>
internal static class SceneBuilder
{
    public static List<GameObject> Build(ScenePlan plan, List<SceneProblem> problems)
    {
        var map = new BuildMap();
        var created = new List<(ComponentPlan Plan, Component Component)>();
        var roots = new List<GameObject>();
        foreach (var root in plan.Roots) roots.Add(CreateTree(root, null, map, created, problems));
        foreach (var (componentPlan, component) in created)
        {
            foreach (var assignment in componentPlan.Assignments)
            {
                // Making and setting a value share one try, so a failure costs only this
                // assignment and the rest still run.
                try
                {
                    assignment.Member.Set(component, assignment.Value.Make(map));
                }
                catch (Exception e)
                {
                    problems.Add(new SceneProblem(assignment.File, componentPlan.Owner.Path, SceneRules.SetterFailed,
                        $"setting {componentPlan.Type.Name}.{assignment.Member.Name} failed: {e.Message}"));
                }
            }
        }
        return roots;
    }

    private static GameObject CreateTree(NodePlan node, GameObject? parent, BuildMap map, List<(ComponentPlan, Component)> created, List<SceneProblem> problems)
    {
        var go = new GameObject(node.Name) { Tag = node.Tag };
        if (!node.Active) go.SetActive(false);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalEulerAngles = node.EulerDegrees;
        go.Transform.LocalScale = node.Scale;
        // The pose above is relative to the parent, so the local numbers must survive the
        // parenting unchanged.
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        map.Objects[node] = go;
        foreach (var componentPlan in node.Components)
        {
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(componentPlan.Type)!;
            }
            catch (Exception e)
            {
                // Activator wraps an exception thrown by a constructor, so the useful message is
                // the inner one.
                var reason = e is MissingMethodException ? "it needs a public constructor without parameters" : (e.InnerException ?? e).Message;
                problems.Add(new SceneProblem(node.File, node.Path, SceneRules.SetterFailed, $"cannot create {componentPlan.Type.Name}: {reason}"));
                // A component that could not be created gets no map entry and no assignments,
                // while its object and children are still built.
                continue;
            }
            go.AddComponent(component);
            map.Components[componentPlan] = component;
            created.Add((componentPlan, component));
        }
        foreach (var child in node.Children) CreateTree(child, go, map, created, problems);
        return go;
    }
}

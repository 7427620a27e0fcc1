namespace TwinRooms.Engine.SceneFiles;

/// <summary>What a rule checks: the built root objects of one scene file, and where it reports problems.</summary>
public sealed class SceneRuleContext
{
    private readonly List<SceneProblem> problems;

    internal SceneRuleContext(string file, IReadOnlyList<GameObject> roots, List<SceneProblem> problems)
    {
        File = file;
        Roots = roots;
        this.problems = problems;
    }

    public string File { get; }
    public IReadOnlyList<GameObject> Roots { get; }

    /// <summary>Every component of the type in the scene, inactive objects included, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var results = new List<T>();
        foreach (var root in Roots) root.GetComponentsInChildren(results, includeInactive: true);
        return results;
    }

    public void Report(GameObject? target, string rule, string message) =>
        problems.Add(new SceneProblem(File, target == null ? "" : PathOf(target), rule, message));

    /// <summary>The object's "/"-separated path from its root.</summary>
    public static string PathOf(GameObject target)
    {
        var path = target.Name;
        for (var t = target.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Checks scene files without loading them: the loader's rules, then the source's game rules.</summary>
public sealed class SceneValidator(FileSceneSource source)
{
    public SceneValidator(string contentFolder) : this(new FileSceneSource(contentFolder)) { }

    public FileSceneSource Source { get; } = source;

    /// <summary>Every problem of one scene (content-relative path); empty when it loads cleanly.</summary>
    public IReadOnlyList<SceneProblem> Validate(string scenePath)
    {
        var plan = Source.Plan(scenePath);
        if (plan.Problems.Count > 0) return plan.Problems;
        var problems = new List<SceneProblem>();
        Source.BuildChecked(plan, problems);
        return problems;
    }

    /// <summary>The problems of every scene of the build, in build order.</summary>
    public IReadOnlyList<SceneProblem> ValidateAll(SceneCatalog catalog) => catalog.Paths.SelectMany(Validate).ToList();
}

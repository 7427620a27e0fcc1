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

    /// <summary>The problems of every scene of the build, in build order, then those of the data assets under Resources.</summary>
    public IReadOnlyList<SceneProblem> ValidateAll(SceneCatalog catalog) =>
        catalog.Paths.SelectMany(Validate).Concat(ValidateResources()).ToList();

    /// <summary>Every data asset under Resources reads as its type, and each content path in it names a file.</summary>
    public IReadOnlyList<SceneProblem> ValidateResources() => ResourceValidator.Validate(new ContentFiles(Source.ContentFolder));
}

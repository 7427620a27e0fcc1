namespace TwinRooms.Engine.SceneFiles;

/// <summary>A scene file that breaks rules; the message lists every problem found.</summary>
public sealed class SceneLoadException(string scenePath, IReadOnlyList<SceneProblem> problems)
    : Exception($"Scene '{scenePath}' cannot be loaded; fix these and load again:{Environment.NewLine}  " +
                string.Join(Environment.NewLine + "  ", problems))
{
    public string ScenePath { get; } = scenePath;
    public IReadOnlyList<SceneProblem> Problems { get; } = problems;
}

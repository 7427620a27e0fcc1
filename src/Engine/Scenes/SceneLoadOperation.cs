using TwinRooms.Engine.Tasks;

namespace TwinRooms.Engine;

/// <summary>
/// An asynchronous scene load. Progress runs to 0.9 while the scene is read and stays there until
/// activation is allowed; the switch then happens at the end of a frame and progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation : IFrameWait
{
    private volatile float prepareProgress;
    private volatile bool isDone;

    internal SceneLoadOperation(string sceneName, string scenePath, int buildIndex)
    {
        SceneName = sceneName;
        ScenePath = scenePath;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    internal string ScenePath { get; }
    internal int BuildIndex { get; }
    internal Task<PreparedScene>? Preparation { get; set; }

    public bool AllowSceneActivation { get; set; } = true;
    public float Progress => isDone ? 1f : 0.9f * prepareProgress;
    public bool IsDone => isDone;

    /// <summary>Set when reading the scene failed; the old scene stays.</summary>
    public Exception? Error { get; internal set; }

    internal void ReportPreparation(float value) => prepareProgress = Math.Clamp(value, 0f, 1f);
    internal void Complete() => isDone = true;

    void IFrameWait.Release() { }
}

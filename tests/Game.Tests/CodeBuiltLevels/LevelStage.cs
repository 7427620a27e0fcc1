using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

/// <summary>
/// A headless stage with code-built scenes. Disposing it unloads the scene, so no handler of it stays on the
/// process-wide bus, and clears the single-instance slots.
/// </summary>
public sealed class LevelStage : IDisposable
{
    private const string EmptyScene = "Empty";

    public LevelStage(params (string Name, Action<Scene> Build)[] scenes)
    {
        ClearInstances();
        var source = new CodeSceneSource().Add($"Scenes/{EmptyScene}.scene", _ => { });
        var paths = new List<string> { $"Scenes/{EmptyScene}.scene" };
        foreach (var (name, build) in scenes)
        {
            paths.Add($"Scenes/{name}.scene");
            source.Add($"Scenes/{name}.scene", build);
        }
        Stage = new Stage(new StageOptions { Catalog = new SceneCatalog(paths), SceneSource = source, Logger = new Logger(Log) });
        Driver = new StageDriver(Stage);
    }

    public MemoryLogSink Log { get; } = new();
    public Stage Stage { get; }
    public StageDriver Driver { get; }

    public LevelStage Load(string sceneName)
    {
        Stage.Scenes.LoadScene(sceneName);
        return this;
    }

    public T Get<T>(string objectPath) where T : class =>
        Object(objectPath).GetComponent<T>() ?? throw new ArgumentException($"'{objectPath}' has no {typeof(T).Name}.");

    /// <summary>An object by name, or by "Name/child/grandchild" below the first object of that name.</summary>
    public GameObject Object(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var go = Stage.Scenes.Find(first, includeInactive: true);
        if (go != null && slash >= 0) go = go.Transform.Find(path[(slash + 1)..])?.GameObject;
        return go ?? throw new ArgumentException($"No object at '{path}'.");
    }

    /// <summary>Taps the middle of a UI element, as a player would.</summary>
    public LevelStage Click(string objectName)
    {
        var rect = Get<TwinRooms.Engine.UI.RectTransform>(objectName).ScreenRect;
        Driver.Press(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return this;
    }

    public bool Active(string objectName) => Object(objectName).ActiveInHierarchy;

    public GamePanel Panel => BaseUIManager.Instance?._gamePanel ?? throw new InvalidOperationException("No GamePanel is registered.");

    public void Dispose()
    {
        Stage.Scenes.LoadScene(EmptyScene);
        ClearInstances();
    }

    private static void ClearInstances()
    {
        GameManager.instance = null;
        BaseUIManager.Instance = null;
        GameTimer.instance = null;
        LSM.instance = null;
    }
}

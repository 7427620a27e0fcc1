using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;

namespace TwinRooms.TestKit;

/// <summary>
/// A headless stage for one test: scenes built in code or read from a content folder, its log kept in memory,
/// a driver, and a data folder of its own, so preferences never touch the user's. Disposing it unloads every
/// scene (so no handler stays on a process-wide bus), then deletes the folder.
/// </summary>
public class TestStage : IDisposable
{
    /// <summary>The scene <see cref="FromCode"/> always has, for tests that start from nothing.</summary>
    public const string EmptyScene = "Empty";

    /// <summary>How long a test waits for work on other threads (a web answer, a background scene read).</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(10);

    private readonly WebTransport? web;
    private readonly bool ownsDataFolder;
    private bool disposed;

    /// <param name="catalog">The scenes of the build; none by default.</param>
    /// <param name="source">Where scenes are read from; none by default.</param>
    /// <param name="web">What the stage's web requests are sent to; the network by default.</param>
    /// <param name="adjust">Changes the stage's options further (build settings, a device id).</param>
    /// <param name="dataFolder">A data folder to run over, kept on dispose (a test that starts the game again
    /// passes the folder of the run before); a new one, deleted on dispose, by default.</param>
    public TestStage(
        SceneCatalog? catalog = null, ISceneSource? source = null, HttpMessageHandler? web = null,
        Func<StageOptions, StageOptions>? adjust = null, string? dataFolder = null)
    {
        ownsDataFolder = dataFolder == null;
        DataPath = dataFolder ?? Directory.CreateTempSubdirectory("twinrooms-test-").FullName;
        this.web = web == null ? null : new WebTransport(web);
        var options = new StageOptions
        {
            Catalog = catalog ?? new SceneCatalog([]),
            SceneSource = source,
            Logger = new Logger(Log),
            DataFolder = new DataFolder(DataPath),
            Web = this.web,
        };
        Stage = new Stage(adjust == null ? options : adjust(options));
        Driver = new StageDriver(Stage);
    }

    /// <summary>A stage over scenes built in code, "Scenes/NAME.scene" each, after the <see cref="EmptyScene"/>.</summary>
    public static TestStage FromCode(params (string Name, Action<Scene> Build)[] scenes) => new(CodeCatalog(scenes), CodeSource(scenes));

    /// <summary>A stage over a content folder's build scenes, checked by the given scene rules.</summary>
    public static TestStage FromContent(string contentFolder, IEnumerable<ISceneRule> rules, HttpMessageHandler? web = null) =>
        new(ContentCatalog(contentFolder), new FileSceneSource(contentFolder, rules), web);

    public static SceneCatalog CodeCatalog(IEnumerable<(string Name, Action<Scene> Build)> scenes) =>
        new([$"Scenes/{EmptyScene}.scene", .. scenes.Select(s => $"Scenes/{s.Name}.scene")]);

    public static CodeSceneSource CodeSource(IEnumerable<(string Name, Action<Scene> Build)> scenes) =>
        scenes.Aggregate(new CodeSceneSource().Add($"Scenes/{EmptyScene}.scene", _ => { }), (source, s) => source.Add($"Scenes/{s.Name}.scene", s.Build));

    public static SceneCatalog ContentCatalog(string contentFolder) => SceneCatalog.Load(Path.Combine(contentFolder, "Scenes", "BuildScenes.json"));

    public Stage Stage { get; }
    public StageDriver Driver { get; }
    public MemoryLogSink Log { get; } = new();

    /// <summary>The stage's data folder; removed on dispose unless it was given.</summary>
    public string DataPath { get; }

    public PreferencesStore Preferences => Stage.Services.Preferences;
    public Scene Scene => Stage.Scenes.ActiveScene;
    public string ActiveScene => Scene.Name;

    public TestStage Load(string sceneName)
    {
        Stage.Scenes.LoadScene(sceneName);
        return this;
    }

    /// <summary>A new object of the active scene holding a new component.</summary>
    public T Add<T>(string objectName = "Probe") where T : Component, new()
    {
        var go = new GameObject(objectName);
        var component = go.AddComponent<T>();
        Scene.Add(go);
        return component;
    }

    /// <summary>An object by name, or by "Name/child/grandchild" below the first object of that name; inactive ones too.</summary>
    public GameObject Object(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var go = Stage.Scenes.Find(slash < 0 ? path : path[..slash], includeInactive: true);
        if (go != null && slash >= 0) go = go.Transform.Find(path[(slash + 1)..])?.GameObject;
        return go ?? throw new ArgumentException($"No object at '{path}'.");
    }

    public T Get<T>(string objectPath) where T : class =>
        Object(objectPath).GetComponent<T>() ?? throw new ArgumentException($"'{objectPath}' has no {typeof(T).Name}.");

    /// <summary>Whether an object of that name is in the scene and active.</summary>
    public bool Shows(string objectName) => Stage.Scenes.Find(objectName)?.ActiveInHierarchy == true;

    /// <summary>Presses the middle of a UI element, as a player would, whether or not anything takes the press.</summary>
    public TestStage Click(string objectName)
    {
        var rect = Get<RectTransform>(objectName).ScreenRect;
        Driver.Press(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return this;
    }

    /// <summary>Presses the button or toggle labelled so, once it can be reached.</summary>
    public TestStage Press(string label)
    {
        Driver.PressLabel(label);
        return this;
    }

    /// <summary>Types into the input field whose placeholder (or name) is the label; the next press ends the edit.</summary>
    public TestStage Type(string label, string text)
    {
        Driver.TypeInto(label, text);
        return this;
    }

    /// <inheritdoc cref="StageDriver.StepUntil"/>
    public TestStage StepUntil(Func<bool> condition, string what, int? maxFrames = null, TimeSpan? within = null)
    {
        Driver.StepUntil(condition, what, maxFrames, within);
        return this;
    }

    /// <summary>The log lines at error level, for a failure message.</summary>
    public string ErrorLines => string.Join("\n", Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing) return;
        disposed = true;
        Stage.Shutdown();
        web?.Dispose();
        if (!ownsDataFolder) return;
        // A write still finishing on another thread can refill the folder while it is deleted: try twice.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                Directory.Delete(DataPath, recursive: true);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }
}

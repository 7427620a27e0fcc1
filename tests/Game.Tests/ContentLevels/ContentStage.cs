using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.TestKit;
using TwinRooms.Game.Tests.Services;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>
/// A headless stage over the game's real content with the game's scene rules. Disposing it destroys the
/// scene, so none of its handlers stay on the process-wide bus, and clears the single-instance slots.
/// </summary>
public sealed class ContentStage : IDisposable
{
    public static readonly string Content = TwinRooms.Engine.Settings.ContentFolder.Find();

    public ContentStage(string scene, int seed = 1)
    {
        ClearInstances();
        URL.UseBaseUrl("https://game.test");
        var settings = TwinRooms.Engine.Settings.BuildSettings.Load(Content);
        EncryptionUtils.UseKey(settings.Get("AesKeyBase64"), settings.Get("AesIvBase64"));
        Stage = new Stage(new StageOptions
        {
            Web = web,
            Catalog = SceneCatalog.Load(Path.Combine(Content, "Scenes", "BuildScenes.json")),
            SceneSource = new FileSceneSource(Content, GameSceneRules.All),
            Logger = new Logger(Log),
        });
        Driver = new StageDriver(Stage);
        Stage.Scenes.LoadScene(scene);
        // Repeatable draws: the manager draws in its Start, before the first frame.
        var manager = Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true);
        if (manager != null) manager.Random = new Random(seed);
        Driver.Step();
    }

    private readonly WebTransport web = new(Server);

    /// <summary>Accepts every upload: a nonce for the nonce request, success for the rest.</summary>
    public static ScriptedServer Server { get; } = new(r =>
        ScriptedServer.Json(r.Url.EndsWith("/valid/nonce", StringComparison.Ordinal) ? "{\"nonce\":\"n-1\"}" : "{\"status\":0}"));

    public MemoryLogSink Log { get; } = new();
    public Stage Stage { get; }
    public StageDriver Driver { get; }
    public string ActiveScene => Stage.Scenes.ActiveScene.Name;
    public GamePanel Panel => BaseUIManager.Instance?._gamePanel ?? throw new InvalidOperationException("The level has no GamePanel.");
    public IReadOnlyList<GameObject> Drawn => Stage.Scenes.FindObjectOfType<DiffObjManager>()!.ResObjPool;

    public bool Shows(string objectName) => Stage.Scenes.Find(objectName)?.ActiveInHierarchy == true;

    public string ErrorLines => string.Join("\n", Log.Lines.Where(l => l.Contains("ERROR")));

    /// <summary>Presses a UI element's middle, as a player would.</summary>
    public void Click(string objectName)
    {
        var rect = Driver.Get<TwinRooms.Engine.UI.RectTransform>(objectName).ScreenRect;
        Driver.Press(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>Steps real-time frames until the condition holds, for work that waits on other threads.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 1000)
    {
        for (var frame = 0; frame < maxFrames && !condition(); frame++)
        {
            Driver.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>The text on the first child of a control, where buttons carry their label.</summary>
    public string LabelOf(string objectName) =>
        Driver.Get<TwinRooms.Engine.UI.Button>(objectName).Transform.GetChild(0).GameObject.GetComponent<TwinRooms.Engine.UI.Text>()!.Value;

    public void Dispose()
    {
        foreach (var root in Stage.Scenes.ActiveScene.RootObjects.ToArray()) Component.Destroy(root);
        Stage.Step(0f);
        ClearInstances();
        web.Dispose();
    }

    private static void ClearInstances()
    {
        GameManager.instance = null;
        BaseUIManager.Instance = null;
        GameTimer.instance = null;
        LSM.instance = null;
    }
}

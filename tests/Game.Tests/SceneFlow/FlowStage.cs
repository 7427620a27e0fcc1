using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.SceneFlow;

/// <summary>
/// A stage whose every scene holds an LSM with its inactive loading panel. Reading a scene can be held
/// back with <see cref="HoldLoading"/> to stand for a slow load.
/// </summary>
public sealed class FlowStage : IDisposable
{
    public static readonly string[] ScenePaths = ["Scenes/Main.scene", "Scenes/A1.scene", "Scenes/A2.scene", "Scenes/B2.night.scene"];

    private readonly ManualResetEventSlim loadGate = new(true);
    private int scenesRead;

    public FlowStage(string firstScene = "Main")
    {
        Log = new MemoryLogSink();
        Stage = new Stage(new StageOptions
        {
            Catalog = new SceneCatalog(ScenePaths),
            SceneSource = new GatedSource(this),
            Logger = new Logger(Log),
        });
        Driver = new StageDriver(Stage);
        Stage.Scenes.LoadScene(firstScene);
        scenesRead = 0;
    }

    public Stage Stage { get; }
    public StageDriver Driver { get; }
    public MemoryLogSink Log { get; }
    public string ActiveScene => Stage.Scenes.ActiveScene.Name;
    public LSM Lsm => Stage.Scenes.FindObjectOfType<LSM>() ?? throw new InvalidOperationException("The scene has no LSM.");
    public Text ProgressText => Driver.Get<Text>("ProgressText");
    public Slider ProgressSlider => Driver.Get<Slider>("ProgressSlider");

    public bool HoldLoading
    {
        set { if (value) loadGate.Reset(); else loadGate.Set(); }
    }

    /// <summary>Waits until the background read of a scene has returned, so only the held switch can stop it.</summary>
    public void WaitUntilSceneRead()
    {
        if (!SpinWait.SpinUntil(() => Volatile.Read(ref scenesRead) > 0, TimeSpan.FromSeconds(5))) throw new TimeoutException("The scene was never read.");
        Thread.Sleep(50);
    }

    /// <summary>Steps real-time frames until the active scene changes; returns the frames it took.</summary>
    public int StepUntilSceneChanges(int maxFrames = 1000)
    {
        var before = Stage.Scenes.ActiveScene;
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            Driver.Step();
            if (Stage.Scenes.ActiveScene != before) return frame;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"The scene did not change within {maxFrames} frames.");
    }

    public void Dispose()
    {
        // Destroying the scene frees the static LSM slot for the next test.
        foreach (var root in Stage.Scenes.ActiveScene.RootObjects.ToArray()) Component.Destroy(root);
        Stage.Step(0f);
        loadGate.Set();
    }

    private static void Build(Scene scene)
    {
        var flow = new GameObject("Flow");
        var lsm = flow.AddComponent<LSM>();
        var panel = new GameObject("LoadingPanel");
        panel.SetActive(false);
        var loading = panel.AddComponent<LoadingScenePanel>();
        var text = new GameObject("ProgressText");
        loading.progressText = text.AddComponent<Text>();
        var bar = new GameObject("ProgressSlider");
        loading.slider = bar.AddComponent<Slider>();
        lsm.loadingPanel = panel;
        scene.Add(flow);
        scene.Add(panel, flow.Transform);
        scene.Add(text, panel.Transform);
        scene.Add(bar, panel.Transform);
    }

    private sealed class GatedSource(FlowStage owner) : ISceneSource
    {
        private readonly CodeSceneSource inner = ScenePaths.Aggregate(new CodeSceneSource(), (source, path) => source.Add(path, Build));

        public PreparedScene Prepare(string scenePath, Action<float> progress)
        {
            owner.loadGate.Wait(TimeSpan.FromSeconds(10));
            var prepared = inner.Prepare(scenePath, progress);
            Interlocked.Increment(ref owner.scenesRead);
            return prepared;
        }
    }
}

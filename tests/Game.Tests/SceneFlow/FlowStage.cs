using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.SceneFlow;

/// <summary>
/// A test stage whose every scene holds an LSM with its inactive loading panel. Reading a scene can be held
/// back with <see cref="HoldLoading"/> to stand for a slow load.
/// </summary>
public sealed class FlowStage : TestStage
{
    public static readonly string[] ScenePaths = ["Scenes/Main.scene", "Scenes/A1.scene", "Scenes/A2.scene", "Scenes/B2.night.scene"];

    private readonly GatedSource source;

    public FlowStage(string firstScene = "Main")
        : this(new GatedSource(), firstScene)
    {
    }

    private FlowStage(GatedSource source, string firstScene)
        : base(new SceneCatalog(ScenePaths), source)
    {
        this.source = source;
        Load(firstScene);
        source.ScenesRead = 0;
    }

    public LSM Lsm => Stage.Scenes.FindObjectOfType<LSM>() ?? throw new InvalidOperationException("The scene has no LSM.");
    public Text ProgressText => Driver.Get<Text>("ProgressText");
    public Slider ProgressSlider => Driver.Get<Slider>("ProgressSlider");

    public bool HoldLoading
    {
        set { if (value) source.Gate.Reset(); else source.Gate.Set(); }
    }

    /// <summary>Waits until the background read of a scene has returned, so only the held switch can stop it.</summary>
    public void WaitUntilSceneRead()
    {
        if (!SpinWait.SpinUntil(() => source.ScenesRead > 0, TimeSpan.FromSeconds(5))) throw new TimeoutException("The scene was never read.");
        Thread.Sleep(50);
    }

    /// <summary>Steps real-time frames until the active scene changes; returns the frames it took.</summary>
    public int StepUntilSceneChanges(int maxFrames = 1000)
    {
        var before = Stage.Scenes.ActiveScene;
        var firstFrame = Stage.Time.FrameCount;
        StepUntil(() => Stage.Scenes.ActiveScene != before, "the scene change", maxFrames, AnswerTime);
        return (int)(Stage.Time.FrameCount - firstFrame);
    }

    protected override void Dispose(bool disposing)
    {
        // Freed before the shutdown, so a held read cannot keep the unload waiting.
        source.Gate.Set();
        base.Dispose(disposing);
        LSM.instance = null;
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

    private sealed class GatedSource : ISceneSource
    {
        private readonly CodeSceneSource inner = ScenePaths.Aggregate(new CodeSceneSource(), (source, path) => source.Add(path, Build));
        private int scenesRead;

        public ManualResetEventSlim Gate { get; } = new(true);

        public int ScenesRead
        {
            get => Volatile.Read(ref scenesRead);
            set => Volatile.Write(ref scenesRead, value);
        }

        public PreparedScene Prepare(string scenePath, Action<float> progress)
        {
            Gate.Wait(TimeSpan.FromSeconds(10));
            var prepared = inner.Prepare(scenePath, progress);
            Interlocked.Increment(ref scenesRead);
            return prepared;
        }
    }
}

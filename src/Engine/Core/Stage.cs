using TwinRooms.Engine.Input;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.Tasks;
using TwinRooms.Engine.Timing;

namespace TwinRooms.Engine;

/// <summary>
/// One running engine: its scenes, clock, devices and frame loop. A frame runs: input (UI, then clicks on
/// shapes), physics, Start of new components, Update, tasks, LateUpdate, then destruction and scene switches.
/// </summary>
public sealed class Stage
{
    private static readonly AsyncLocal<Stage?> CurrentStage = new();
    private readonly Action<Component> runUpdate = static c => { if (c.Started && c.IsActiveAndEnabled) SafeCall.Run(c, LifecycleStep.Update); };
    private readonly Action<Component> runLateUpdate = static c => { if (c.Started && c.IsActiveAndEnabled) SafeCall.Run(c, LifecycleStep.LateUpdate); };
    private readonly List<Component> startBatch = new();

    public Stage(StageOptions? options = null)
    {
        options ??= new StageOptions();
        Services = new StageServices(options, options.Logger ?? new Logger(new ConsoleLogSink()));
        Tasks = new TaskRunner(this);
        Scenes = new SceneManager(this, options.Catalog, options.SceneSource);
        Ui = new UI.UiSystem(this);
        InputSteps.Add(Ui);
        MakeCurrent();
    }

    /// <summary>
    /// The stage whose code is running in this flow: the one last created, stepped, loading a scene or running a
    /// component's lifecycle step here. An async method's changes do not flow back to its caller, so a stage made
    /// in one stays current only inside it; any call on the stage enters it again.
    /// </summary>
    public static Stage? Current => CurrentStage.Value;

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenSize Screen { get; } = new();
    public CameraSet Cameras { get; } = new();
    public RenderWorld Rendering { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public TaskRunner Tasks { get; }
    public SceneManager Scenes { get; }
    /// <summary>What the static facades (Log, Prefs, Resources...) read while this stage is current.</summary>
    public StageServices Services { get; }
    public Logger Logger => Services.Logger;
    public List<IInputStep> InputSteps { get; } = new();
    public UI.UiSystem Ui { get; }

    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }

    internal FrameLists Frame { get; } = new();

    private readonly ShapeClicks shapeClicks = new();

    /// <summary>Raised after each click in a view has reached the shape it hit (if any), in the input phase.</summary>
    public event Action<ShapeClick>? ShapeClicked;

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Logger.Info("Quit requested");
    }

    /// <summary>Ends the run: every scene is unloaded, so components leave the game's shared state (event subscriptions, single instances) as a scene change would.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Scenes.UnloadAll();
    }

    /// <summary>Runs one frame that lasted the given real seconds.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running on this stage.");
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.Advance(unscaledDeltaSeconds);
            Input.Latch();
            RunInput();
            Physics.Step(Time.DeltaTime);
            RunStarts();
            Frame.Updates.Walk(runUpdate);
            Tasks.ResumeAll();
            Frame.LateUpdates.Walk(runLateUpdate);
            RunDestroys();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.EndOfFrame();
    }

    /// <summary>
    /// Makes this the current stage of the calling flow, so the static facades read its services. The stage's
    /// own calls do this themselves; code outside them that uses a facade with two stages in one flow calls it.
    /// </summary>
    public void MakeCurrent()
    {
        // Setting the slot again to the same stage does not allocate, so frames may do it every time.
        if (!ReferenceEquals(CurrentStage.Value, this)) CurrentStage.Value = this;
    }

    /// <summary>Runs a lifecycle step of one of this stage's components with this stage current, then restores the previous one.</summary>
    internal void RunEntered(Component component, LifecycleStep step)
    {
        var previous = CurrentStage.Value;
        if (ReferenceEquals(previous, this))
        {
            SafeCall.Run(component, step);
            return;
        }
        CurrentStage.Value = this;
        try
        {
            SafeCall.Run(component, step);
        }
        finally
        {
            CurrentStage.Value = previous;
        }
    }

    private void RunInput()
    {
        for (var i = 0; i < InputSteps.Count; i++) InputSteps[i].ProcessInput(this);
        shapeClicks.Process(this);
    }

    internal void RaiseShapeClicked(ShapeClick click)
    {
        var handlers = ShapeClicked;
        if (handlers == null) return;
        try
        {
            handlers(click);
        }
        catch (Exception e)
        {
            Logger.Error($"A click handler failed: {e}");
        }
    }

    private void RunStarts()
    {
        var pending = Frame.PendingStart;
        if (pending.Count == 0) return;
        startBatch.AddRange(pending);
        pending.Clear();
        foreach (var c in startBatch)
        {
            if (c.Started || c.IsDestroyed) { c.PendingStart = false; continue; }
            if (!c.IsActiveAndEnabled) { c.PendingStart = false; continue; }
            c.PendingStart = false;
            c.Started = true;
            SafeCall.Run(c, LifecycleStep.Start);
        }
        startBatch.Clear();
    }

    private void RunDestroys()
    {
        var components = Frame.ComponentDestroyQueue;
        for (var i = 0; i < components.Count; i++) Lifecycle.DestroyNow(components[i]);
        components.Clear();
        var objects = Frame.DestroyQueue;
        for (var i = 0; i < objects.Count; i++) Lifecycle.DestroyNow(objects[i]);
        objects.Clear();
    }
}

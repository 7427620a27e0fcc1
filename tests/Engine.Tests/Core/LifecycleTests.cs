/*
 * Checks the order in which a Stage calls components over their life and within a frame. Build.Add
 * puts a Recorder or Ticker in a scene, and these write entries such as "A.Update" to the shared
 * journal, which the tests compare after each step. The journal is cleared between phases so that
 * each check covers only the calls since. Hooks such as OnUpdate let a test act from inside a
 * call, where the order matters most.
 */
using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Tasks;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly MemoryLogSink log = new();
    private readonly Stage stage;

    /// <summary>
    /// The stage is made here because a field initializer cannot use another instance field, and
    /// the logger needs log.
    /// </summary>
    public LifecycleTests() => stage = new Stage(new StageOptions { Logger = new Logger(log) });
    private readonly List<string> journal = new();
    private Scene Scene => stage.Scenes.ActiveScene;

    [Fact]
    public void A_frame_runs_start_update_tasks_and_late_update_in_order()
    {
        var a = Build.Add<Ticker>(Scene, "A", journal);
        // The routine runs up to its first yield at once, which is why task.0 is recorded before
        // any step, while Start waits for the first frame.
        a.StartCoroutine(Routine());
        Assert.Equal(["A.Awake", "A.OnEnable", "task.0"], journal);
        journal.Clear();

        stage.Step(0.016f);
        Assert.Equal(["A.Start", "A.Update", "task.1", "A.LateUpdate"], journal);
        journal.Clear();

        stage.Step(0.016f);
        Assert.Equal(["A.Update", "task.2", "A.LateUpdate"], journal);

        IEnumerator Routine()
        {
            // It never ends, and each resume writes one entry, so the journal shows one resume per
            // frame, between Update and LateUpdate.
            for (var i = 0; ; i++) { journal.Add($"task.{i}"); yield return null; }
        }
    }

    [Fact]
    public void Only_components_with_per_frame_work_are_walked_each_frame()
    {
        // The fifty recorders have no per-frame work, so they must not appear in the lists that
        // the frame walks.
        for (var i = 0; i < 50; i++) Build.Add<Recorder>(Scene, $"idle{i}", journal);
        Build.Add<Ticker>(Scene, "busy", journal);
        Assert.Equal(1, stage.Frame.Updates.Count);
        Assert.Equal(1, stage.Frame.LateUpdates.Count);
    }

    [Fact]
    public void Objects_created_inside_start_and_update_begin_on_the_next_frame()
    {
        var parent = Build.Add<Ticker>(Scene, "P", journal);
        parent.OnStart = _ => Build.Add<Ticker>(Scene, "S", journal);
        // The frame count is 1 during the first step, so U is created once and not again in the
        // second.
        parent.OnUpdate = p => { if (stage.Time.FrameCount == 1) Build.Add<Ticker>(Scene, "U", journal); };
        journal.Clear();

        stage.Step(0.016f);
        // S and U wake as soon as they are created but get no Start, Update or LateUpdate in this
        // frame. In the next one both are started before any Update runs.
        Assert.Equal(["P.Start", "S.Awake", "S.OnEnable", "P.Update", "U.Awake", "U.OnEnable", "P.LateUpdate"], journal);
        journal.Clear();

        stage.Step(0.016f);
        Assert.Equal(["S.Start", "U.Start", "P.Update", "S.Update", "U.Update", "P.LateUpdate", "S.LateUpdate", "U.LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_without_a_second_awake()
    {
        var root = Build.Add<Recorder>(Scene, "Root", journal);
        Build.Add<Recorder>(Scene, "Child", journal, root.Transform);
        // Created inactive, so it does not wake. Its own flag also keeps it off when Root is
        // activated again, and Awake comes only when it is activated itself.
        var hidden = Build.Add<Recorder>(Scene, "Hidden", journal, root.Transform, active: false);
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable"], journal);
        journal.Clear();

        root.GameObject.SetActive(false);
        Assert.Equal(["Root.OnDisable", "Child.OnDisable"], journal);
        journal.Clear();

        root.GameObject.SetActive(true);
        Assert.Equal(["Root.OnEnable", "Child.OnEnable"], journal);
        journal.Clear();

        hidden.GameObject.SetActive(true);
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable"], journal);
    }

    [Fact]
    public void A_component_that_deactivates_its_object_in_on_enable_is_not_started_until_active_again()
    {
        var r = Build.Add<Ticker>(Scene, "R", journal, active: false);
        // The journal check makes the hook act just once. Without it, the second activation would
        // switch the object off again and Start would never come.
        r.OnEnableDo = self => { if (!journal.Contains("R.OnDisable")) self.GameObject.SetActive(false); };
        r.GameObject.SetActive(true);
        stage.Step(0.016f);
        Assert.DoesNotContain("R.Start", journal);

        r.GameObject.SetActive(true);
        stage.Step(0.016f);
        Assert.Equal(["R.Awake", "R.OnEnable", "R.OnDisable", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate"], journal);
    }

    [Theory]
    [InlineData("P1")]
    [InlineData("C1")]
    public void An_object_activated_again_from_an_on_disable_ends_with_every_component_running(string reactivator)
    {
        var root = Build.Add<Ticker>(Scene, "P1", journal);
        root.GameObject.AddComponent(new Ticker { Journal = journal, Label = "P2" });
        var child = Build.Add<Ticker>(Scene, "C1", journal, root.Transform);
        child.GameObject.AddComponent(new Ticker { Journal = journal, Label = "C2" });
        // The flag limits the hook to one activation, so a later OnDisable cannot set it off
        // again.
        var once = true;
        var who = reactivator == "P1" ? (Recorder)root : child;
        // Root is switched on again while its deactivation is still under way, either from the
        // parent's first component or from the child's.
        who.OnDisableDo = _ => { if (once) { once = false; root.GameObject.SetActive(true); } };

        root.GameObject.SetActive(false);
        journal.Clear();
        stage.Step(0.016f);

        Assert.True(root.GameObject.ActiveInHierarchy);
        // Each component must update exactly once, neither lost nor listed twice. The names are
        // sorted because the order after such a reactivation is not what is tested.
        Assert.Equal(["C1.Update", "C2.Update", "P1.Update", "P2.Update"], journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_subtree()
    {
        var a = Build.Add<Ticker>(Scene, "A", journal);
        Build.Add<Recorder>(Scene, "AChild", journal, a.Transform);
        var b = Build.Add<Ticker>(Scene, "B", journal);
        // Destroy is called in the middle of the frame, yet B must still get its LateUpdate before
        // A is disabled.
        a.OnUpdate = self => Component.Destroy(self.GameObject);
        stage.Step(0.016f);

        var afterUpdate = journal.IndexOf("A.Update");
        Assert.True(journal.IndexOf("B.LateUpdate") < journal.IndexOf("A.OnDisable"), string.Join(",", journal));
        // The whole subtree is disabled before any of it is destroyed, and nothing else is
        // recorded afterwards.
        Assert.Equal(["A.OnDisable", "AChild.OnDisable", "A.OnDestroy", "AChild.OnDestroy"], journal.Skip(journal.IndexOf("A.OnDisable")));
        // IndexOf gives -1 for a missing entry, so this confirms that the update which called
        // Destroy did run.
        Assert.True(afterUpdate >= 0);
        Assert.True(a.IsDestroyed && a.GameObject.IsDestroyed);
        Assert.Null(Scene.Find("A"));
        Assert.Null(Scene.Find("AChild", includeInactive: true));
        Assert.Same(b.GameObject, Scene.Find("B"));
    }

    [Fact]
    public void Exceptions_in_a_component_are_logged_and_other_components_still_run()
    {
        var bad = Build.Add<Ticker>(Scene, "Bad", journal);
        // Good is added after Bad, so it runs only if the exception does not stop the walk.
        Build.Add<Ticker>(Scene, "Good", journal);
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        stage.Step(0.016f);
        Assert.Contains("Good.Update", journal);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Single_instance_goes_to_the_first_and_passes_to_a_new_scene_after_the_old_one_is_unloaded()
    {
        var source = new CodeSceneSource()
            .Add("S1", s => { Build.Add<Holder>(s, "H1", journal); Build.Add<Holder>(s, "H2", journal); })
            .Add("S2", s => Build.Add<Holder>(s, "H3", journal));
        var staged = new Stage(new StageOptions { Catalog = new SceneCatalog(["S1", "S2"]), SceneSource = source });
        // The field is static and outlives a test, so a holder left from elsewhere would win the
        // claim over H1.
        Holder.Instance = null;
        staged.Scenes.LoadScene("S1");
        // H2 loses the claim, and by the end of this step it is gone from the scene.
        staged.Step(0.016f);
        Assert.Equal("H1", Holder.Instance!.Name);
        Assert.Null(staged.Scenes.Find("H2"));

        staged.Scenes.LoadScene("S2");
        // There is no step before this check: the old scene is unloaded and H3 has made its claim
        // by the time LoadScene returns.
        Assert.Equal("H3", Holder.Instance!.Name);
    }

    private sealed class Holder : Recorder
    {
        public static Holder? Instance;
        /// <summary>
        /// The field is passed by ref so that Claim can set it when it is free.
        /// </summary>
        protected internal override void Awake() => SingleInstance.Claim(ref Instance, this);
    }
}

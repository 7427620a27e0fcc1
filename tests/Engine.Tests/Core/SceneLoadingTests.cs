/*
 * Exercises scene loading through a Stage: name lookup, background loads with held activation,
 * loads requested in the middle of a switch, refused and failing loads, and shutdown. The tests
 * build scenes in code with CodeSceneSource, drive frames by hand with Step, and read the outcome
 * from the journal that the Recorder components write. Only the held load needs a second thread to
 * be controlled, which GatedSource does by blocking preparation until the test opens its gate.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.Core;

public class SceneLoadingTests
{
    /// <summary>
    /// "B12.v2.scene.json" yields "B12" because the first dot ends the name, not the last one.
    /// ".hidden" starts with its dot, so nothing is left, and "Main" has neither slash nor dot and
    /// comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Scenes/A1.scene.json", "A1")]
    [InlineData("Scenes/Levels/K1.unity", "K1")]
    [InlineData("Main", "Main")]
    [InlineData("Scenes/B12.v2.scene.json", "B12")]
    [InlineData("Scenes/.hidden", "")]
    public void Scene_names_come_from_the_path_after_the_last_slash_up_to_the_first_dot(string path, string name) =>
        Assert.Equal(name, SceneCatalog.NameFromPath(path));

    [Fact]
    public async Task An_asynchronous_load_holds_the_switch_until_activation_is_allowed()
    {
        var journal = new List<string>();
        var gate = new ManualResetEventSlim();
        var source = new GatedSource(gate, new CodeSceneSource()
            .Add("Scenes/Old.scene.json", s => Build.Add<Recorder>(s, "OldThing", journal))
            .Add("Scenes/New.scene.json", s => Build.Add<Recorder>(s, "NewThing", journal)));
        var stage = new Stage(new StageOptions { Catalog = new SceneCatalog(["Scenes/Old.scene.json", "Scenes/New.scene.json"]), SceneSource = source });
        stage.Scenes.LoadScene("Old");

        var op = stage.Scenes.LoadSceneAsync("New");
        op.AllowSceneActivation = false;
        stage.Step(0.016f);
        // The gated source has reported at most 0.5 and is blocked, so the load can't yet have
        // reached the 0.9 that marks it as prepared.
        Assert.True(op.Progress < 0.9f);
        gate.Set();
        // Waiting for the background part makes the frames below start from a finished
        // preparation. The five steps then prove that only the activation flag holds the switch
        // back.
        await op.GetPreparation();
        for (var i = 0; i < 5; i++) stage.Step(0.016f);

        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Old", stage.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        stage.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("New", stage.Scenes.ActiveScene.Name);
        Assert.Contains("OldThing.OnDestroy", journal);
        Assert.NotNull(stage.Scenes.Find("NewThing"));
    }

    [Theory]
    [InlineData("old scene's OnDestroy")]
    [InlineData("new scene's Awake")]
    public void A_load_asked_for_while_scenes_are_switching_follows_the_switch(string from)
    {
        var journal = new List<string>();
        // Declared before the source because the scene builders capture it; it is assigned by the
        // time a load runs them or their actions.
        Stage stage = null!;
        var source = new CodeSceneSource()
            .Add("A", s =>
            {
                var r = Build.Add<Recorder>(s, "AThing", journal);
                if (from.StartsWith("old", StringComparison.Ordinal)) r.OnDestroyDo = _ => stage.Scenes.LoadScene("C");
            })
            .Add("B", s =>
            {
                // OnAwake has to be set before the object joins the scene, since adding it can
                // already run Awake. Build.Add returns the component too late for that.
                var r = new Ticker { Journal = journal, Label = "BThing" };
                if (from.StartsWith("new", StringComparison.Ordinal)) r.OnAwake = _ => stage.Scenes.LoadScene("C");
                var go = new GameObject("BThing");
                go.AddComponent(r);
                s.Add(go);
            })
            .Add("C", s => Build.Add<Ticker>(s, "CThing", journal));
        stage = new Stage(new StageOptions { Catalog = new SceneCatalog(["A", "B", "C"]), SceneSource = source });
        stage.Scenes.LoadScene("A");
        stage.Scenes.LoadScene("B");
        // Drops what loading A and B wrote, so the BThing.OnDestroy found below must come from the
        // steps that follow.
        journal.Clear();
        for (var i = 0; i < 3; i++) stage.Step(0.016f);

        Assert.Equal("C", Assert.Single(stage.Scenes.LoadedScenes).Name);
        Assert.Contains("BThing.OnDestroy", journal);
        // The search starts at B's destruction, so updates B received before it are allowed. The
        // Contains check above guarantees that IndexOf found an entry.
        Assert.DoesNotContain("BThing.Update", journal.Skip(journal.IndexOf("BThing.OnDestroy")));
        Assert.Contains("CThing.Update", journal);
    }

    [Fact]
    public void A_scene_that_is_not_in_the_build_is_refused_with_the_list_named()
    {
        var stage = new Stage(new StageOptions { Catalog = new SceneCatalog(["Scenes/Main.scene.json"]), SceneSource = new CodeSceneSource() });
        var e = Assert.Throws<SceneNotFoundException>(() => stage.Scenes.LoadScene("A9"));
        Assert.Contains("Main", e.Message);
    }

    [Fact]
    public void A_failing_background_load_is_logged_and_leaves_the_scene_as_it_was()
    {
        var log = new MemoryLogSink();
        // The catalog knows the path but the source has no builder for it, so the request itself
        // is accepted and the failure comes from preparing the scene.
        var stage = new Stage(new StageOptions { Catalog = new SceneCatalog(["Scenes/Missing.scene.json"]), SceneSource = new CodeSceneSource(), Logger = new Logger(log) });
        var before = stage.Scenes.ActiveScene;
        var op = stage.Scenes.LoadSceneAsync("Missing");
        // A failed load also ends with IsDone true, and Error is what tells it from a successful
        // one.
        new StageDriver(stage).StepUntil(() => op.IsDone, "the failed load to end", within: TestStage.AnswerTime);
        Assert.NotNull(op.Error);
        Assert.Same(before, stage.Scenes.ActiveScene);
        Assert.True(log.Contains("Missing"));
    }

    private sealed class GatedSource(ManualResetEventSlim gate, ISceneSource inner) : ISceneSource
    {
        public PreparedScene Prepare(string scenePath, Action<float> progress)
        {
            if (scenePath.Contains("New"))
            {
                progress(0.5f);
                // The time limit keeps a test that fails before opening the gate from blocking
                // this thread for good. Paths without "New" skip the wait, which lets "Old" load
                // directly.
                gate.Wait(TimeSpan.FromSeconds(10));
            }
            return inner.Prepare(scenePath, progress);
        }
    }
}

internal static class SceneLoadOperationExtensions
{
    /// <summary>
    /// An operation without a preparation task counts as prepared, so awaiting it returns at once.
    /// </summary>
    public static Task GetPreparation(this SceneLoadOperation op) => op.Preparation ?? Task.CompletedTask;
}

public class ShutdownTests
{
    [Fact]
    public void Shutting_down_disables_and_destroys_every_object_of_every_scene()
    {
        var journal = new List<string>();
        var stage = new Stage(new StageOptions
        {
            Catalog = new SceneCatalog(["Scenes/Level.scene.json"]),
            SceneSource = new CodeSceneSource().Add("Scenes/Level.scene.json", s => Build.Add<Recorder>(s, "Thing", journal)),
        });
        stage.Scenes.LoadScene("Level");
        stage.Step(0.016f);
        stage.Shutdown();
        // The whole list is compared, so an extra, missing or reordered call fails the test. One
        // frame adds only Start here because a plain Recorder doesn't log Update.
        Assert.Equal(["Thing.Awake", "Thing.OnEnable", "Thing.Start", "Thing.OnDisable", "Thing.OnDestroy"], journal);
        Assert.Empty(stage.Scenes.LoadedScenes);
    }
}

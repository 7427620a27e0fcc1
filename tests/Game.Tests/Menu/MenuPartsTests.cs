/*
 * Tests single menu components on a bare stage, adding just the objects each one needs and
 * stepping frames by hand. The constructor empties the static manager slots and makes a stage over
 * a temporary data folder current; Dispose shuts that stage down and empties the slots again.
 * Where a component needs its fields filled first, the test adds it to an inactive object, sets
 * the fields and then activates the object. Files and resources come from the real content, except
 * in the test that needs a library without themes.
 */
using System.Numerics;
using System.Text;
using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

/// <summary>The menu's components on objects built in code.</summary>
[Collection(Events.EventBusCollection.Name)]
public sealed class MenuPartsTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("twinrooms-menu-parts-").FullName;
    private readonly MemoryLogSink log = new();
    private readonly Stage stage;

    /// <summary>
    /// The slots are cleared before anything is built: a manager left in one would count as the
    /// first, and the manager made by the test would then destroy its own object.
    /// </summary>
    public MenuPartsTests()
    {
        PanelsManager.instance = null;
        MusicManager.instance = null;
        GameManager.instance = null;
        stage = new Stage(new StageOptions
        {
            Logger = new Logger(log),
            DataFolder = new DataFolder(data),
            Preferences = new PreferencesStore(data),
            SceneSource = new FileSceneSource(MenuStage.Content),
            Resources = new ResourceLibrary(MenuStage.Content),
        });
        stage.MakeCurrent();
    }

    /// <summary>
    /// The stage goes down while the slots still hold this test's managers; they are emptied
    /// afterwards so that the next test starts without them.
    /// </summary>
    public void Dispose()
    {
        stage.Shutdown();
        PanelsManager.instance = null;
        MusicManager.instance = null;
        GameManager.instance = null;
    }

    private GameObject Make(string name, Transform? parent = null) => stage.Scenes.ActiveScene.CreateObject(name, parent);

    [Fact]
    public void The_panel_stack_shows_only_its_top_and_a_close_goes_back_one_step()
    {
        var manager = Make("Panels").AddComponent<PanelsManager>();
        var a = Make("A");
        var b = Make("B");
        a.SetActive(false);
        b.SetActive(false);
        // Joins the names of the visible panels with the stack's depth: "B2" means that B alone is
        // shown and two entries are on the stack. Two visible panels would read "AB2".
        string Shown() => string.Concat(new[] { a, b }.Where(p => p.ActiveSelf).Select(p => p.Name)) + manager.panels.Count;

        // Each step works on the stack left by the one before, so their order matters. The extra
        // RemovePanel at depth 0 checks that closing with nothing open leaves the depth at 0.
        var steps = new (Action Do, string Expect)[]
        {
            (() => manager.PushPanel(a), "A1"), (() => manager.PushPanel(b), "B2"), (manager.RemovePanel, "A1"), (manager.RemovePanel, "0"),
            (manager.RemovePanel, "0"),
            // the panel on top opened again: the first close shows it again at once
            (() => manager.PushPanel(a), "A1"), (() => manager.PushPanel(a), "A2"), (manager.RemovePanel, "A1"), (manager.RemovePanel, "0"),
            // a lower panel opened again: closing it shows the one that was on top
            (() => manager.PushPanel(a), "A1"), (() => manager.PushPanel(b), "B2"), (() => manager.PushPanel(a), "A3"), (manager.RemovePanel, "B2"),
        };
        // Select is lazy, so ToArray is what runs the steps, once each and in order, taking the
        // state right after each action.
        var seen = steps.Select(step => { step.Do(); return Shown(); }).ToArray();

        Assert.Equal(steps.Select(s => s.Expect), seen);
    }

    [Fact]
    public void A_second_manager_of_a_scene_destroys_its_own_object_and_the_first_keeps_the_slot()
    {
        var first = Make("Panels").AddComponent<PanelsManager>();
        var music = Make("Music").AddComponent<MusicManager>();
        var secondPanels = Make("Panels2").AddComponent<PanelsManager>();
        var secondMusic = Make("Music2").AddComponent<MusicManager>();
        // The state is read after one frame, so the test does not depend on the surplus objects
        // being destroyed within AddComponent.
        stage.Step(0.01f);

        Assert.Same(first, PanelsManager.instance);
        Assert.Same(music, MusicManager.instance);
        Assert.True(secondPanels.GameObject.IsDestroyed && secondMusic.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_watermark_is_hidden_only_in_test_state(bool testState, bool shown)
    {
        // testState is set while the object is inactive, and the manager is active before the mark
        // is created, so the mark finds the final state on its first frame.
        var manager = Make("GameManager");
        manager.SetActive(false);
        manager.AddComponent<GameManager>().testState = testState;
        manager.SetActive(true);
        var mark = Make("WaterMask");
        mark.AddComponent<WaterMask>();
        stage.Step(0.01f);

        Assert.Equal(shown, mark.ActiveSelf);
    }

    [Fact]
    public void The_user_line_reads_the_stored_login_and_keeps_the_scene_texts_without_one()
    {
        var holder = Make("User");
        holder.SetActive(false);
        var ui = holder.AddComponent<UserUI>();
        ui.userNameText = Make("Name").AddComponent<Text>();
        ui.uidText = Make("Uid").AddComponent<Text>();
        ui.userNameText.Value = "未登录";
        ui.uidText.Value = "UID:";
        holder.SetActive(true);
        stage.Step(0.01f);
        // Without a stored login the texts authored in the scene stay as they are, and the missing
        // token is not reported as an error.
        Assert.Equal(("未登录", "UID:"), (ui.userNameText.Value, ui.uidText.Value));
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR"));

        // The uid is read from the middle part of a three-part token, which is Base64 without
        // padding. These 14 bytes encode to 20 characters ending in one "=", so 19 remain and the
        // reader has to cope with the missing one.
        var payload = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"uid\":\"1024\"}")).TrimEnd('=');
        LocalCache.SetString(BaseService.TokenKey, $"eyJhbGciOiJIUzI1NiJ9.{payload}.sig", DATA.OUTTIME);
        Prefs.SetString(User.NameKey, "小明");
        // The component is already active and has read the empty store, so it is asked to read
        // again. The name comes from its own preference, the uid from the token.
        ui.Refresh();

        Assert.Equal(("小明", "UID:1024"), (ui.userNameText.Value, ui.uidText.Value));
    }

    /// <summary>
    /// Buttons and pages are paired by their position under the two roots. There are two buttons
    /// but one page, so the second button has no partner.
    /// </summary>
    [Fact]
    public void A_page_button_without_a_page_hides_every_page()
    {
        var buttons = Make("Buttons");
        var pages = Make("Pages");
        var first = Make("P1", pages.Transform);
        var tab = Make("Tab");
        tab.SetActive(false);
        var panel = tab.AddComponent<AnnouncePanel>();
        panel.announceButtonRoot = buttons;
        panel.announcePanelRoot = pages;
        var press1 = Make("B1", buttons.Transform).AddComponent<Button>();
        var press2 = Make("B2", buttons.Transform).AddComponent<Button>();
        tab.SetActive(true);
        Assert.True(first.ActiveSelf);

        press2.OnClick.Invoke();
        Assert.False(first.ActiveSelf);
        // Pressing the paired button afterwards shows that the page was just hidden and can still
        // be reached.
        press1.OnClick.Invoke();
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void Every_theme_can_be_drawn_and_dresses_the_menu_with_its_model_colour_and_tone()
    {
        var camera = Make("Camera").AddComponent<TwinRooms.Engine.Rendering.Camera>();
        camera.GameObject.Tag = TwinRooms.Engine.Rendering.Camera.MainCameraTag;
        var volume = Make("Tone").AddComponent<PostProcessVolume>();
        var seen = new Dictionary<string, Color>();
        // A seeded Random repeats its sequence, so the 40 draws are repeatable. There have to be
        // enough of them for each of the seven themes to come up at least once.
        for (var seed = 0; seed < 40; seed++)
        {
            var holder = Make("Theme");
            holder.SetActive(false);
            var theme = holder.AddComponent<Special_Main>();
            theme.random = new Random(seed);
            theme.volume = volume;
            holder.SetActive(true);
            stage.Step(0.01f);
            var model = holder.Transform.GetChild(0).GameObject;
            Assert.NotNull(model.GetComponent<AutoRotate>());
            Assert.NotEqual("Profile", volume.Profile.Name);
            // Keyed by the model's name, so a theme drawn again overwrites its entry. Seven keys
            // with seven different colours then mean that no two themes share a background.
            seen[model.Name] = camera.BackgroundColor;
            // Removes this round's theme before the next one is built under a holder of its own.
            Component.Destroy(holder);
        }

        Assert.Equal(["ThemeA", "ThemeB", "ThemeC", "ThemeD", "ThemeE", "ThemeF", "ThemeG"], seen.Keys.Order());
        Assert.Equal(7, seen.Values.Distinct().Count());
    }

    [Fact]
    public void With_no_theme_the_menu_keeps_its_authored_look_and_says_so_once()
    {
        // An empty folder gives a resource library without any theme. The second stage writes to
        // the same log as the first, so its message can be read from there.
        var empty = Directory.CreateTempSubdirectory("twinrooms-no-themes-").FullName;
        var bare = new Stage(new StageOptions { Logger = new Logger(log), Resources = new ResourceLibrary(empty), DataFolder = new DataFolder(data) });
        var camera = bare.Scenes.ActiveScene.CreateObject("Camera").AddComponent<TwinRooms.Engine.Rendering.Camera>();
        camera.GameObject.Tag = TwinRooms.Engine.Rendering.Camera.MainCameraTag;
        var before = camera.BackgroundColor;
        var holder = bare.Scenes.ActiveScene.CreateObject("Theme");
        holder.AddComponent<Special_Main>();
        // Several frames are stepped because a message written on each of them would show up five
        // times and fail the Single check below.
        for (var i = 0; i < 5; i++) bare.Step(0.01f);

        Assert.Equal(before, camera.BackgroundColor);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Single(log.Lines, l => l.Contains("No menu theme"));
        bare.Shutdown();
        // Hands the current stage back to the one the constructor built, which Dispose still has
        // to shut down.
        stage.MakeCurrent();
    }

    [Fact]
    public void A_model_turns_clockwise_seen_from_above_by_its_speed_times_the_frame()
    {
        var model = Make("Model");
        model.AddComponent<AutoRotate>();
        stage.Step(0.5f);

        // Half a second gives 5 degrees, which is a speed of 10 degrees a second. The sideways
        // part of the forward direction is then about sin 5° = 0.087, and its sign tells the
        // direction of the turn.
        Assert.Equal(5f, model.Transform.LocalEulerAngles.Y, 3);
        Assert.True(model.Transform.Forward.X > 0, "the forward direction swings towards the right");
    }
}

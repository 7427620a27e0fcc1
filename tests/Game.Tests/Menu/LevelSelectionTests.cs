/*
 * Checks how a player picks a level, from the button in the menu to the scene name that
 * LSM.instance is about to load. The menu tests start a MenuStage over a scripted server, step
 * frames until the download they depend on has landed, press labels and then read nextSceneName.
 * Challenge buttons are compared with the level descriptions in the resources, while the leisure
 * panel's series buttons depend on both the file Data_LevelLocking and the downloaded progress.
 * Two checks need no menu: the text of a time limit, and the rule that compares a level scene with
 * its description.
 */
using System.Globalization;
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Services;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests need that, because the
/// menu is reached through static slots such as LSM.instance, which two menus running at once would
/// overwrite for each other.
/// </summary>
[Collection(Events.EventBusCollection.Name)]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// Gives a finish count for K1 alone; any other request, and any other level, gets nothing.
    /// That lets one run show both a downloaded count and the fallback.
    /// </summary>
    private static HttpResponseMessage Answer(SeenRequest request) => ScriptedServer.Json(
        request.Url.EndsWith(URL.GET_CHALLENGE_PATH, StringComparison.Ordinal)
            ? "{\"status\":0,\"data\":[{\"levelName\":\"K1\",\"count\":7}]}"
            : "{\"status\":0,\"data\":[]}");

    [Fact]
    public void Every_challenge_description_gets_a_button_with_its_cover_texts_and_count_and_starts_its_level()
    {
        using var menu = new MenuStage(agreed: true, answer: Answer);
        // The count arrives some frames after the start, so the test steps until the service holds
        // it; otherwise the text read below would depend on timing.
        menu.Driver.StepUntil(() => ChallengePanelService.instance!.GetLevelNum("K1") == 7, "the finish counts", within: TimeSpan.FromSeconds(10));

        menu.Driver.PressLabel("挑战模式");

        var buttons = menu.Stage.Scenes.FindObjectsOfType<LevelButton>();
        var datas = TwinRooms.Engine.Assets.Resources.LoadAll<ChallengeLevelData>(ResourcesPath.LEVELBUTTONDATA_PATH);
        // Compares the sequences, not just the sets: one button per description, in the order
        // LoadAll returns them. The indexes used below rest on this.
        Assert.Equal(datas.Select(d => d.levelName), buttons.Select(b => b.levelName!.Value));
        var k1 = buttons[0];
        Assert.Equal(("K1", "通关次数：7", "关卡难度：300", "限时：3min", "Textures/Covers/K1.png"),
            (k1.levelName!.Value, k1.levelNum!.Value, k1.levelStar!.Value, k1.levelTime!.Value, k1.levelCover!.TexturePath));
        // The server sent no row for the second level, so its count reads 0 and not an empty text.
        Assert.Equal("通关次数：0", buttons[1].levelNum!.Value);
        Assert.All(buttons, b => Assert.True(ControlFinder.IsReachable(menu.Stage, b.GetComponent<Button>()!, out _), b.Name));

        menu.Driver.PressLabel("K2");
        Assert.Equal("K2", LSM.instance!.nextSceneName);
    }

    /// <summary>
    /// The value is seconds divided by 60 with at most two decimals and no trailing zeros: 90 gives
    /// 1.5, 100 gives 1.666… and so 1.67, and 0 gives plain 0.
    /// </summary>
    [Theory]
    [InlineData(180f, "限时：3min")]
    [InlineData(90f, "限时：1.5min")]
    [InlineData(0f, "限时：0min")]
    [InlineData(100f, "限时：1.67min")]
    public void The_time_limit_is_shown_in_minutes_in_the_invariant_form_whatever_the_culture(float seconds, string shown)
    {
        // German writes a decimal comma, so formatting with the current culture would give
        // "1,5min" and fail. The finally block puts the old culture back, since code run later
        // would otherwise inherit it.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var button = new LevelButton { levelTime = new Text() };
            button.SetLevelTime(seconds);
            Assert.Equal(shown, button.levelTime.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

[Collection(Events.EventBusCollection.Name)]
public sealed class LeisurePanelTests
{
    /// <summary>
    /// Takes the rows as bare JSON objects and adds the surrounding list itself, so an empty string
    /// means no progress. The doubled braces are literal ones inside the interpolated string.
    /// </summary>
    private static Func<SeenRequest, HttpResponseMessage> Progress(string rows) => request => ScriptedServer.Json(
        request.Url.EndsWith(URL.GET_LEVEL_PATH, StringComparison.Ordinal) ? $"{{\"status\":0,\"data\":[{rows}]}}" : "{\"status\":0,\"data\":[]}");

    /// <summary>
    /// Keeps the order of levelButtonList, in which index 0 is the series open from the start and
    /// index 1 the one it unlocks.
    /// </summary>
    private static string[] Series(MenuStage menu) => menu.Stage.Scenes.FindObjectOfType<LeisurePanel>()!.levelButtonList.Select(b => b.Name).ToArray();

    [Fact]
    public void A_first_visit_writes_every_overlay_locked_and_only_the_first_series_can_be_pressed()
    {
        using var menu = new MenuStage(agreed: true);
        menu.OpenLeisurePanel();

        var series = Series(menu);
        Assert.Equal(series.Order(StringComparer.Ordinal), series);
        Assert.Contains("A", series);
        // The first series has no entry because it is never locked here. With series A, B and C
        // the file would read {"B":false,"C":false}, where false means still locked.
        Assert.Equal("{" + string.Join(",", series.Skip(1).Select(s => $"\"{s}\":false")) + "}", menu.ReadData("Data_LevelLocking"));
        Assert.True(menu.Driver.CanPress("A"));
        Assert.All(series.Skip(1), s => Assert.False(menu.Driver.CanPress(s), s));

        menu.Driver.PressLabel("A");
        Assert.Equal("A1", LSM.instance!.nextSceneName);
    }

    [Fact]
    public void A_lock_file_entry_true_hides_its_overlay_and_the_file_is_left_as_it_is()
    {
        // The file has to exist before the menu starts, so the folder is made here and handed to
        // MenuStage instead of letting it create one.
        var data = Directory.CreateTempSubdirectory("twinrooms-menu-").FullName;
        File.WriteAllText(Path.Combine(data, "Data_LevelLocking"), "{\"D\":true}");
        using var menu = new MenuStage(data, agreed: true);
        menu.OpenLeisurePanel();

        Assert.True(menu.Driver.CanPress("D"));
        // E has no entry in the file. A missing entry counts as locked, and the last assertion
        // shows that it is not added to the file either.
        Assert.False(menu.Driver.CanPress("E"));
        Assert.Equal("{\"D\":true}", menu.ReadData("Data_LevelLocking"));
    }

    /// <summary>
    /// One case is an empty file, the other is JSON that breaks off after a key, as a write cut
    /// short would leave it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"D\":")]
    public void An_unreadable_lock_file_is_written_again_and_the_buttons_keep_working(string broken)
    {
        var data = Directory.CreateTempSubdirectory("twinrooms-menu-").FullName;
        File.WriteAllText(Path.Combine(data, "Data_LevelLocking"), broken);
        using var menu = new MenuStage(data, agreed: true);
        menu.OpenLeisurePanel().PressLabel("A");

        Assert.Equal("A1", LSM.instance!.nextSceneName);
        // Checks just that an object with at least one key has replaced the broken text; which
        // entries it holds is covered by the first-visit test.
        Assert.StartsWith("{\"", menu.ReadData("Data_LevelLocking"));
    }

    [Fact]
    public void The_downloaded_progress_resumes_a_series_and_one_at_its_last_level_unlocks_the_next()
    {
        using var menu = new MenuStage(agreed: true, answer: Progress("{\"seriesName\":\"A\",\"schedule\":\"A3\"}"));
        var service = menu.Stage.Scenes.FindObjectOfType<LeisurePanelService>()!;
        // The panel is opened after the single progress row has arrived, so resuming and unlocking
        // work from known data.
        menu.Driver.StepUntil(() => service.GetData().Count == 1, "the progress download", within: TimeSpan.FromSeconds(10));
        menu.OpenLeisurePanel();
        var next = Series(menu)[1];

        menu.Driver.Step();
        Assert.True(menu.Driver.CanPress(next), next);
        // The unlock goes into the file as well as onto the screen, so it does not depend on the
        // progress being downloaded again.
        Assert.Contains($"\"{next}\":true", menu.ReadData("Data_LevelLocking"));
        menu.Driver.PressLabel("A");
        Assert.Equal("A3", LSM.instance!.nextSceneName);
    }

    [Fact]
    public void Progress_naming_a_scene_not_in_the_build_starts_the_first_level_and_says_so()
    {
        // A9 is a well-formed name without a scene behind it. The press must fall back to A1 and
        // leave a log line naming the rejected scene, instead of trying to load it.
        using var menu = new MenuStage(agreed: true, answer: Progress("{\"seriesName\":\"A\",\"schedule\":\"A9\"}"));
        var service = menu.Stage.Scenes.FindObjectOfType<LeisurePanelService>()!;
        menu.Driver.StepUntil(() => service.GetData().Count == 1, "the progress download", within: TimeSpan.FromSeconds(10));

        menu.OpenLeisurePanel().PressLabel("A");

        Assert.Equal("A1", LSM.instance!.nextSceneName);
        Assert.Contains(menu.Log.Lines, l => l.Contains("'A9', which is not in the build"));
    }

    [Fact]
    public void The_series_buttons_wait_for_the_progress_a_load_before_it_starts_the_first_level_and_a_press_after_it_the_resumed_one()
    {
        // Holds back the progress answer until SetResult is called, which fixes the order of press
        // and answer without relying on delays.
        var gate = new TaskCompletionSource();
        var server = new ScriptedServer(async (request, _) =>
        {
            // Other requests are answered at once, so the held progress is the one thing the menu
            // is waiting for.
            if (!request.Url.EndsWith(URL.GET_LEVEL_PATH, StringComparison.Ordinal)) return ScriptedServer.Json("{\"status\":0,\"data\":[]}");
            await gate.Task;
            return ScriptedServer.Json("{\"status\":0,\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"}]}");
        });
        using var menu = new MenuStage(agreed: true, server: server);
        var service = menu.Stage.Scenes.FindObjectOfType<LeisurePanelService>()!;
        // Pressed directly and not through OpenLeisurePanel, which waits for the progress answer
        // and would run out of time while the gate is closed.
        menu.Driver.PressLabel("休闲模式");
        var panel = menu.Stage.Scenes.FindObjectOfType<LeisurePanel>()!;
        // the buttons wait for the answer, so a player's press cannot set the progress back
        Assert.False(menu.Driver.CanPress("A"));

        // The button cannot be pressed yet, so the load is called on the panel itself. With no
        // progress known it picks the first level.
        panel.LoadLevelScene("A");
        Assert.Equal("A1", LSM.instance!.nextSceneName);
        // the player thinks better of it: the menu stays while the answer comes
        LSM.instance.loadingPanel!.SetActive(false);

        // Completing the gate just lets the server's handler go on; the answer still has to reach
        // the service while frames are stepped.
        gate.SetResult();
        menu.Driver.StepUntil(() => service.GetData().Count == 1, "the progress download", within: TimeSpan.FromSeconds(10));
        menu.Driver.PressLabel("A");
        Assert.Equal("A2", LSM.instance.nextSceneName);
    }
}

/// <summary>
/// Validates an edited copy of a level scene. xUnit creates a new instance for each case, so each
/// one edits its own copy of the templates and Dispose removes it.
/// </summary>
public sealed class LevelDataRuleTests : IDisposable
{
    private readonly string folder = ContentLevels.ContentStage.CopyOfTemplates();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first case swaps the reference for itself and must pass. The second writes the data
    /// inline with numbers that differ from K1's description, and the third points at the
    /// description of another level.
    /// </summary>
    [Theory]
    [InlineData("\"Datas/ChallengeLevelDatas/K1\"", null)]
    [InlineData("{\"levelName\": \"K1\", \"diffObjNum\": 5, \"levelScore\": 350, \"levelTime\": 180}", "differ from the description under Resources")]
    [InlineData("\"Datas/ChallengeLevelDatas/K2\"", "'K2', not this scene 'K1'")]
    public void A_level_scene_carries_its_own_description_as_the_server_knows_it(string data, string? problem)
    {
        // The scene is read from the real content and written into the copy, so the content stays
        // untouched. Replace relies on this exact quoted path being in the scene; if the path
        // changed, the edit would do nothing and the two problem cases would fail.
        var scene = File.ReadAllText(Path.Combine(ContentLevels.ContentStage.Content, "Scenes", "K1.scene.json"))
            .Replace("\"Datas/ChallengeLevelDatas/K1\"", data, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "Scenes", "K1.scene.json"), scene);

        var problems = new TwinRooms.Engine.SceneFiles.SceneValidator(new TwinRooms.Engine.SceneFiles.FileSceneSource(folder, GameSceneRules.All)).Validate("Scenes/K1.scene.json");

        // A valid scene must give no problem of any kind, whereas a broken one may give others
        // besides the expected LevelDataMismatch.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Rule == LevelDataRule.LevelDataMismatch && p.Message.Contains(problem, StringComparison.Ordinal));
    }
}

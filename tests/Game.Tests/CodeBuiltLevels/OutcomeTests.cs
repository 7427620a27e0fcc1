/*
 * Checks how a level ends in both modes: when the win is raised, what the result panels show, what
 * is recorded and where their buttons lead. Each test builds its level with LevelScene, reaches
 * the end by pressing differences or by letting the time run out, then clicks a button and reads
 * the requested scene from LSM. Leisure tests use a series of two levels, so that one has a
 * successor and the other is the last. Wins are counted through a static event, and those handlers
 * are removed in a finally block.
 */
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

[Collection(EventBusCollection.Name)]
public class OutcomeTests
{
    /// <summary>
    /// A1 leads to A2, and A2 has no successor here. Two of the three drawn pairs win either level.
    /// </summary>
    private static readonly (string, Action<Scene>)[] LeisureSeries =
    [
        ("A1", new LevelScene { LevelName = "A1", DiffObjNum = 2 }.Build),
        ("A2", new LevelScene { LevelName = "A2", DiffObjNum = 2 }.Build),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_win_is_raised_once_though_the_count_stays_equal(bool challenge)
    {
        using var level = new LevelStage(("K1", new LevelScene { Challenge = challenge, LevelName = "K1", DiffObjNum = 2 }.Build));
        var wins = 0;
        Action count = () => wins++;
        EventHandler.WinGameEvent += count;
        try
        {
            level.Load("K1").Driver.Step();
            level.Driver.PressObject("m1");
            Assert.Equal(0, wins);
            // The count stays at 2 of 2 during the thirty frames, so a manager that raised the win
            // on each frame with equal numbers would push wins far above 1.
            level.Driver.PressObject("m2").Step(30);

            Assert.Equal(1, wins);
            Assert.True(level.Active(challenge ? "WinPanel_CM" : "WinPanel_LM"));
            Assert.False(level.Active("LosePanel_CM"));
        }
        finally
        {
            EventHandler.WinGameEvent -= count;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_that_needs_no_finds_is_won_in_its_first_frame(bool managerBeforeDisplay)
    {
        // The count equals the total, 0 of 0, before any tap. Both scene orders are tried, because
        // the manager may start before or after the panel it works with.
        using var level = new LevelStage(("A1", new LevelScene { DiffObjNum = 0, ManagerBeforeDisplay = managerBeforeDisplay }.Build));
        level.Load("A1").Driver.Step();

        Assert.True(level.Active("WinPanel_LM"));
    }

    [Theory]
    [InlineData("A1", "恭喜您获得下一关卡解锁权限", "进入下一关", "A2", "{\"seriesName\":\"A\",\"schedule\":\"A2\"}")]
    [InlineData("A2", "恭喜您通关本主题目前为止所有关卡", "回到主页", "Main", "{\"seriesName\":\"A\",\"schedule\":\"A2\"}")]
    public void A_leisure_win_announces_the_next_level_or_the_end_and_records_the_schedule(
        string scene, string announcement, string buttonText, string leadsTo, string record)
    {
        using var level = new LevelStage(LeisureSeries);
        level.Load(scene).Driver.Step();
        level.Driver.PressObject("m1").PressObject("m2").Step();

        Assert.Equal(announcement, level.Get<Text>("AnnounceText").Value);
        Assert.Equal(buttonText, level.Get<Text>("NextLevelButton/Label").Value);
        Assert.True(level.Log.Contains(LevelRecordLog.Prefix + record));
        Assert.False(level.Active("LoadingPanel"));

        level.Click("NextLevelButton");

        Assert.Equal(leadsTo, LSM.instance!.nextSceneName);
        Assert.True(level.Active("LoadingPanel"));
    }

    [Theory]
    [InlineData("A1", true)]
    [InlineData("A2", false)]
    public void The_theme_dresses_the_leisure_win_panel_only_when_a_next_level_is_unlocked(string scene, bool themed)
    {
        var theme = new MainTheme { levelCover = "Covers/a.png", solidColor = new(0.2f, 0.4f, 0.6f, 1f) };
        using var level = new LevelStage(LeisureSeries);
        level.Load(scene);
        // The theme is set after loading but before the first frame, while the win panel is still
        // inactive, so it is there when the win shows the panel.
        level.Get<WinPanel_LM>("WinPanel_LM").mainThemeData = theme;
        level.Driver.Step().PressObject("m1").PressObject("m2").Step();

        Assert.Equal(themed ? "Covers/a.png" : null, level.Get<Image>("LevelCover").TexturePath);
        var authored = TwinRooms.Engine.Rendering.Color.White;
        Assert.Equal(themed ? new TwinRooms.Engine.Rendering.Color(0.2f, 0.4f, 0.6f) : authored, level.Get<Image>("WinPanel_LM").Color);
    }

    [Fact]
    public void A_challenge_win_shows_the_fixed_score_and_the_time_used_and_records_the_score()
    {
        using var level = new LevelStage(("K1", new LevelScene { Challenge = true, LevelName = "K1", DiffObjNum = 1, LevelScore = 300, LevelTime = 120f }.Build));
        level.Load("K1");
        level.Driver.FrameSeconds = 0.1f;
        // 905 frames of 0.1 s make 90.5 s of the 120 allowed, shown as 01:30. The extra half
        // second keeps small rounding errors in the summed frame times from dropping the text to
        // 01:29.
        level.Driver.Step(905).PressObject("m1");

        Assert.Equal("300", level.Get<Text>("ScoreText").Value);
        Assert.Equal("01:30", level.Get<Text>("UseTimeText").Value);
        Assert.True(level.Log.Contains(LevelRecordLog.Prefix + "{\"level\":\"K1\",\"score\":300}"));
        Assert.Equal(0f, level.Stage.Time.TimeScale);
        Assert.False(level.Active("LosePanel_CM"));
    }

    [Theory]
    [InlineData("WinPanel_CM", "RestartButton", "K1")]
    [InlineData("WinPanel_CM", "ReturnMainButton", "Main")]
    [InlineData("LosePanel_CM", "RestartButton", "K1")]
    [InlineData("LosePanel_CM", "ReturnMainButton", "Main")]
    public void The_challenge_result_panels_restart_or_return_to_the_menu_at_full_speed(string panel, string button, string leadsTo)
    {
        // A time of 0 loses the level in the first frame; with 60 seconds the single find wins it.
        using var level = new LevelStage(("K1", new LevelScene { Challenge = true, LevelName = "K1", DiffObjNum = 1, LevelTime = panel == "LosePanel_CM" ? 0f : 60f }.Build));
        level.Load("K1").Driver.Step();
        if (panel == "WinPanel_CM") level.Driver.PressObject("m1");
        Assert.True(level.Active(panel));
        Assert.Equal(0f, level.Stage.Time.TimeScale);

        // Both result panels have buttons of the same names, so the path picks the one in the
        // panel under test.
        level.Click($"{panel}/{button}");

        Assert.Equal(leadsTo, LSM.instance!.nextSceneName);
        Assert.Equal(1f, level.Stage.Time.TimeScale);
    }

    [Fact]
    public void A_second_outcome_manager_removes_itself_and_the_first_keeps_the_slot()
    {
        // With no finds needed, a manager raises the win by itself, so a second one left running
        // could raise another. It enters last and must be gone with wins still at 1 after two
        // frames.
        var scene = new LevelScene { DiffObjNum = 0, Extra = s => s.Add(Holding(new GameObject("SecondManager"), new LeisureUIManager { _leisureLevelData = new() })) };
        using var level = new LevelStage(("A1", scene.Build));
        var wins = 0;
        Action count = () => wins++;
        EventHandler.WinGameEvent += count;
        try
        {
            level.Load("A1");
            var first = level.Get<LeisureUIManager>("UIManager");
            level.Driver.Step(2);

            Assert.Same(first, BaseUIManager.Instance);
            Assert.Null(level.Stage.Scenes.Find("SecondManager", includeInactive: true));
            Assert.Equal(1, wins);
        }
        finally
        {
            EventHandler.WinGameEvent -= count;
        }
    }

    [Theory]
    [InlineData("A1", true)]
    [InlineData("A2", false)]
    public void The_plain_win_panel_offers_the_next_level_only_when_it_is_in_the_build(string scene, bool offered)
    {
        using var level = new LevelStage(
            ("A1", new LevelScene { LevelName = "A1", PlainWinPanel = true }.Build),
            ("A2", new LevelScene { LevelName = "A2", PlainWinPanel = true }.Build));
        level.Load(scene).Driver.Step();

        // Shown by hand, without a win, because only the panel's own choice of buttons is tested.
        level.Object("WinPanel").SetActive(true);

        Assert.Equal(offered, level.Active("WinPanel/NextLevelButton"));
        if (offered)
        {
            level.Click("WinPanel/NextLevelButton");
            Assert.True(level.Active("LoadingPanel"));
        }
        // In the A1 case this click follows the request for the next level, and the name held by
        // LSM must then change to Main.
        level.Click("WinPanel/ReturnMainButton");
        Assert.Equal("Main", LSM.instance!.nextSceneName);
    }

    private static GameObject Holding(GameObject go, Component component)
    {
        go.AddComponent(component);
        return go;
    }
}

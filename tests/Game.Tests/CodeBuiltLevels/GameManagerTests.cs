/*
 * Checks how GameManager answers the pause and play events through the stage's time scale, and who
 * holds its single-instance slot when a second manager or a new scene appears. It also follows the
 * buttons of the display: the pause button opens the settings panel, the close button resumes and
 * requests the menu, and the reset button raises the camera event. Every test steps one frame
 * after loading, so the components are running before an event is raised or a button clicked.
 */
using TwinRooms.Engine;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

/// <summary>
/// EventHandler's events and GameManager.instance are static, and xUnit does not run tests of one
/// collection in parallel, so tests sharing this collection cannot raise events into each other's
/// levels.
/// </summary>
[Collection(EventBusCollection.Name)]
public class GameManagerTests
{
    /// <summary>
    /// The last raise decides. In "pause pause play" a counter would still hold one pause and leave
    /// the scale at 0, but the expected value is 1.
    /// </summary>
    [Theory]
    [InlineData("pause", 0f)]
    [InlineData("pause pause play", 1f)]
    [InlineData("pause play pause", 0f)]
    public void Pause_and_play_set_the_time_scale_without_counting(string raises, float scale)
    {
        using var level = new LevelStage(("A1", new LevelScene().Build));
        level.Load("A1").Driver.Step();

        foreach (var raise in raises.Split(' '))
            if (raise == "pause") EventHandler.PauseGame(); else EventHandler.PlayGame();

        Assert.Equal(scale, level.Stage.Time.TimeScale);
    }

    [Fact]
    public void An_inactive_game_manager_ignores_pause()
    {
        using var level = new LevelStage(("A1", new LevelScene().Build));
        level.Load("A1").Driver.Step();
        // Deactivated only after a frame has run, so the test covers a manager that was already
        // working and not one that never started.
        level.Object("GameManager").SetActive(false);

        EventHandler.PauseGame();

        Assert.Equal(1f, level.Stage.Time.TimeScale);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_a_new_scene_takes_the_slot()
    {
        // Extra runs at the end of Build, so SecondManager enters a scene that already has its
        // GameManager, and the earlier one is expected to keep the slot.
        var scene = new LevelScene { Extra = s => s.CreateObject("SecondManager").AddComponent<GameManager>() };
        using var level = new LevelStage(("A1", scene.Build), ("A2", new LevelScene().Build));
        level.Load("A1").Driver.Step();
        var first = level.Get<GameManager>("GameManager");

        Assert.Same(first, GameManager.instance);
        Assert.Null(level.Stage.Scenes.Find("SecondManager", includeInactive: true));
        EventHandler.PauseGame();
        EventHandler.PlayGame();
        Assert.Equal(1f, level.Stage.Time.TimeScale);

        // The slot must not stay with the manager of the scene that was left: after A2 loads, it
        // has to hold A2's own manager.
        level.Load("A2").Driver.Step();

        Assert.NotSame(first, GameManager.instance);
        Assert.Same(level.Get<GameManager>("GameManager"), GameManager.instance);
    }

    [Fact]
    public void Closing_the_pause_panel_resumes_and_asks_for_the_menu()
    {
        using var level = new LevelStage(("A1", new LevelScene().Build));
        level.Load("A1").Driver.Step();

        // SetPanel starts inactive and contains CloseButton, so it has to be opened before the
        // second click can reach that button.
        level.Click("PauseButton");
        Assert.True(level.Active("SetPanel"));
        Assert.Equal(0f, level.Stage.Time.TimeScale);

        level.Click("CloseButton");

        Assert.False(level.Active("SetPanel"));
        Assert.Equal(1f, level.Stage.Time.TimeScale);
        // Only A1 is given to the stage, so the request for the menu is read from the name held by
        // LSM and from the loading panel.
        Assert.Equal("Main", LSM.instance!.nextSceneName);
        Assert.True(level.Active("LoadingPanel"));
    }

    [Fact]
    public void The_reset_button_raises_the_camera_reset()
    {
        using var level = new LevelStage(("A1", new LevelScene().Build));
        level.Load("A1").Driver.Step();
        var resets = 0;
        Action count = () => resets++;
        EventHandler.resetCameraEvent += count;
        try
        {
            level.Click("ResetButton");
            Assert.Equal(1, resets);
        }
        finally
        {
            // The event is static and outlives the level, so the handler is removed even when the
            // assertion fails; otherwise it would go on counting in later tests.
            EventHandler.resetCameraEvent -= count;
        }
    }
}

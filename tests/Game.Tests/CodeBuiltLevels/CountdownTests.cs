/*
 * Tests the clock of challenge levels: how it shows time, when it ends the play, and how pausing
 * and winning stop it. The Challenge helper describes a level with one difference to find, so a
 * single press on m1 wins it. Most tests load that level, fix the frame length at half a second
 * and step whole frames, which makes the clock's values exact. The timer is reached through the
 * static GameTimer.instance, which a test reads after loading its level.
 */
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

[Collection(EventBusCollection.Name)]
public class CountdownTests
{
    [Theory]
    [InlineData(90.7f, "01:30")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-0.3f, "00:00")]
    [InlineData(-61.5f, "-01:-01")]
    public void Durations_show_as_minutes_and_seconds_rounded_to_milliseconds(float seconds, string shown)
    {
        using var level = new LevelStage(("K1", Challenge(60f)));
        level.Load("K1");
        var timer = GameTimer.instance!;

        timer.SetGameTime(seconds);

        Assert.Equal(shown, timer.GameLeftTime);
    }

    [Fact]
    public void Time_runs_out_in_the_first_frame_past_the_limit_and_loses_once()
    {
        var losses = 0;
        // Kept in a variable so that the very same delegate can be removed in the finally block.
        // The event is static, and a handler left on it would outlive this test.
        Action count = () => losses++;
        using var level = new LevelStage(("K1", Challenge(1.5f)));
        level.Load("K1");
        level.Driver.FrameSeconds = 0.5f;
        EventHandler.LoseGameEvent += count;
        try
        {
            level.Driver.Step();
            Assert.Equal("00:01", level.Get<Text>("TimerText").Value);
            // These frames bring the clock to 1.5, exactly the limit. That is not yet a loss; only
            // the next frame, at 2.0, goes past it.
            level.Driver.Step(2);
            Assert.Equal(0, losses);

            level.Driver.Step();
            Assert.Equal(1, losses);
            Assert.Equal("00:00", level.Get<Text>("TimerText").Value);
            Assert.Equal(0f, GameTimer.instance!.currentTime);
            Assert.True(level.Active("LosePanel_CM"));
            Assert.False(level.Active("WinPanel_CM"));
            Assert.Equal(0f, level.Stage.Time.TimeScale);
            Assert.Single(level.Log.Lines, l => l.EndsWith(" 1", StringComparison.Ordinal));

            // More frames after the loss must not raise the event again.
            level.Driver.Step(10);
            Assert.Equal(1, losses);
        }
        finally
        {
            EventHandler.LoseGameEvent -= count;
        }
    }

    // Whichever of the two checks runs first in that frame ends the play; the other must not follow it.
    [Theory]
    [InlineData(false, "WinPanel_CM", "LosePanel_CM")]
    [InlineData(true, "LosePanel_CM", "WinPanel_CM")]
    public void A_last_find_in_the_frame_time_runs_out_ends_the_play_only_once(bool countdownFirst, string opened, string closed)
    {
        var scene = new LevelScene { Challenge = true, LevelName = "K1", DiffObjNum = 1, LevelTime = 1f, CountdownBeforeManager = countdownFirst };
        using var level = new LevelStage(("K1", scene.Build));
        level.Load("K1");
        level.Driver.FrameSeconds = 0.5f;
        // the click lands on the release, in the frame that reaches the limit
        level.Driver.Step(1).PressObject("m1");

        Assert.True(level.Active(opened));
        Assert.False(level.Active(closed));
        // The level record is written only for a win, so it must be missing when the countdown
        // came first.
        Assert.Equal(!countdownFirst, level.Log.Contains(LevelRecordLog.Prefix));
    }

    [Fact]
    public void A_limit_of_zero_loses_in_the_first_frame()
    {
        using var level = new LevelStage(("K1", Challenge(0f)));
        // Zero does not mean an unlimited level: the first frame already takes the clock past it.
        level.Load("K1").Driver.Step();

        Assert.True(level.Active("LosePanel_CM"));
    }

    [Fact]
    public void The_pause_panel_freezes_the_count_and_continue_resumes_it()
    {
        using var level = new LevelStage(("K1", Challenge(60f)));
        level.Load("K1");
        level.Driver.FrameSeconds = 0.5f;
        level.Driver.Step(4);

        level.Driver.Key(Key.Escape);
        // Read after the key press, so that frames spent on the key itself do not count against
        // the freeze.
        var frozenAt = GameTimer.instance!.currentTime;
        Assert.True(level.Active("SetPanel"));
        Assert.Equal(0f, level.Stage.Time.TimeScale);
        level.Driver.Step(20);
        Assert.Equal(frozenAt, GameTimer.instance.currentTime);

        level.Click("ContinueButton");
        Assert.False(level.Active("SetPanel"));
        Assert.Equal(1f, level.Stage.Time.TimeScale);
        level.Driver.Step(2);
        // Two frames of half a second add exactly 1, and no trace of the 20 paused frames may show
        // up.
        Assert.Equal(frozenAt + 1f, GameTimer.instance.currentTime);
    }

    [Fact]
    public void Esc_pauses_a_second_Esc_continues_and_over_a_result_panel_it_does_nothing()
    {
        using var level = new LevelStage(("K1", Challenge(60f)));
        level.Load("K1");
        level.Driver.Step();

        level.Driver.Key(Key.Escape);
        Assert.True(level.Active("SetPanel"));
        Assert.Equal(0f, level.Stage.Time.TimeScale);
        level.Driver.Key(Key.Escape);
        Assert.False(level.Active("SetPanel"));
        Assert.Equal(1f, level.Stage.Time.TimeScale);

        level.Driver.PressObject("m1").Step();
        Assert.True(level.Active("WinPanel_CM"));
        // The result panel already ended the play, so Esc must neither open the pause panel nor
        // close the result.
        level.Driver.Key(Key.Escape);
        Assert.False(level.Active("SetPanel"));
        Assert.True(level.Active("WinPanel_CM"));
    }

    [Fact]
    public void After_a_win_the_timer_keeps_the_time_used()
    {
        using var level = new LevelStage(("K1", Challenge(60f)));
        level.Load("K1");
        level.Driver.FrameSeconds = 0.5f;
        // Ten frames take the clock to 5 seconds. The ten after the win would add 5 more if it
        // were still running.
        level.Driver.Step(10).PressObject("m1").Step(10);

        Assert.False(GameTimer.instance!.isRunning);
        Assert.True(GameTimer.instance.isPasued);
        Assert.Equal("00:05", GameTimer.instance.GetLeftTime());
    }

    private static Action<TwinRooms.Engine.Scene> Challenge(float levelTime) =>
        new LevelScene { Challenge = true, LevelName = "K1", DiffObjNum = 1, LevelTime = levelTime }.Build;
}

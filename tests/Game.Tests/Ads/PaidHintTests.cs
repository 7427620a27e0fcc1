/*
 * Tests the hint that a player earns by watching an advert, from the press of the tip button to
 * the outlines drawn in the level. StartLevel installs a scripted ads service, loads a level and
 * runs one frame. A test then clicks the button, raises the service's notices by hand and steps a
 * frame so that the game can act on them. Results are read from the service's counters, the log
 * and the outline list.
 */
using TwinRooms.Sdk.Ads;
using TwinRooms.Game.Tests.Events;
using TwinRooms.Game.Tests.CodeBuiltLevels;

namespace TwinRooms.Game.Tests.Ads;

[Collection(EventBusCollection.Name)]
public class PaidHintTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the counters start at zero
    /// and Ready at false.
    /// </summary>
    private readonly ScriptedAds ads = new();

    [Fact]
    public void A_press_before_any_video_loaded_logs_No_still_shows_and_gives_no_hint()
    {
        using var level = StartLevel();

        // Ready is still false here. It decides between No and Yes in the log, but the show
        // request goes out either way.
        level.Click("TipButton");

        Assert.Contains(level.Log.Lines, l => l.EndsWith(" ERROR No", StringComparison.Ordinal));
        Assert.Equal(1, ads.Shows);
        Assert.Empty(level.Stage.Rendering.Outlines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_press_shows_an_advert_and_every_reward_gives_one_hint(int rewards)
    {
        using var level = StartLevel();
        ads.Ready = true;

        for (var i = 0; i < rewards; i++)
        {
            level.Click("TipButton");
            ads.Raise(AdNotice.Rewarded);
            ads.Raise(AdNotice.Closed);
            level.Driver.Step();
        }

        Assert.Equal(rewards, ads.Shows);
        // A hint outlines two objects, so two rewards give 4 outlines. Loads come to 3 in that
        // case: one at the level start and one after each close.
        Assert.Equal(2 * rewards, level.Stage.Rendering.Outlines.Count);
        Assert.Equal(1 + rewards, ads.Loads);
        Assert.Equal(rewards, level.Log.Lines.Count(l => l.EndsWith(" ERROR Yes", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_video_closed_before_its_reward_gives_no_hint_and_fetches_the_next()
    {
        using var level = StartLevel();
        ads.Ready = true;

        level.Click("TipButton");
        ads.Raise(AdNotice.Closed);
        level.Driver.Step();

        Assert.Empty(level.Stage.Rendering.Outlines);
        Assert.Equal(2, ads.Loads);
    }

    [Fact]
    public void A_reward_from_another_thread_is_handled_on_the_main_thread_in_the_next_frame()
    {
        using var level = StartLevel();

        var sdkThread = new Thread(() => ads.Raise(AdNotice.Rewarded));
        sdkThread.Start();
        // Joining first means the notice has certainly been raised, so the empty list shows that
        // it waits for a frame and is not merely late.
        sdkThread.Join();
        Assert.Empty(level.Stage.Rendering.Outlines);

        level.Driver.Step();
        Assert.Equal(2, level.Stage.Rendering.Outlines.Count);
    }

    [Fact]
    public void Each_level_start_initialises_again_and_a_left_level_hears_nothing()
    {
        using var level = StartLevel();
        level.Load("A1").Driver.Step();

        Assert.Equal(2, ads.Initializations);
        Assert.Equal(2, ads.RewardListeners); // the log reaction and the one panel of the level
        ads.Raise(AdNotice.Loaded);
        // A single line after two initialisations shows that the log reaction was not subscribed a
        // second time.
        Assert.Single(level.Log.Lines, l => l.EndsWith(" INFO Play Ads", StringComparison.Ordinal));

        level.Load("Empty").Driver.Step();
        Assert.Equal(1, ads.RewardListeners);
    }

    [Theory]
    [InlineData(AdNotice.Loaded, "Play Ads")]
    [InlineData(AdNotice.LoadFailed, "Failure To Play Ads")]
    [InlineData(AdNotice.VideoStarted, "Start Video")]
    [InlineData(AdNotice.VideoEnded, "End Video")]
    [InlineData(AdNotice.VideoFailed, "Failure To Play Video")]
    [InlineData(AdNotice.Clicked, "Click Ads")]
    [InlineData(AdNotice.Rewarded, "Rewarad")]
    [InlineData(AdNotice.Closed, "Close Ads")]
    public void Every_notification_is_logged_at_the_ordinary_level(AdNotice notice, string text)
    {
        using var level = StartLevel();

        ads.Raise(notice);

        Assert.Single(level.Log.Lines, l => l.EndsWith(" INFO " + text, StringComparison.Ordinal));
    }

    private LevelStage StartLevel()
    {
        // The service must be in place before the load, because the level start already
        // initialises it and requests the first video. Drawing all three candidates leaves enough
        // differences for two hints.
        var level = new LevelStage(("A1", new LevelScene { Candidates = 3, RangeNum = 3, DiffObjNum = 3 }.Build));
        RewardedAds.Use(level.Stage, ads);
        level.Load("A1").Driver.Step();
        return level;
    }
}

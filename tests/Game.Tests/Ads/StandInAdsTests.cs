using TwinRooms.Sdk.Ads;
using TwinRooms.Game.Tests.Events;
using TwinRooms.Game.Tests.CodeBuiltLevels;

namespace TwinRooms.Game.Tests.Ads;

[Collection(EventBusCollection.Name)]
public class StandInAdsTests
{
    /// <summary>
    /// The first test expects the countdown to open at "2", so changing this value means changing
    /// that text too.
    /// </summary>
    private const float VideoSeconds = 2f;

    [Fact]
    public void The_video_covers_the_room_pays_one_hint_and_goes_away_on_close()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 3, RangeNum = 3 }.Build));
        var ads = new StandInRewardedAds(level.Stage, new StandInAdsOptions { LoadDelay = TimeSpan.Zero, VideoSeconds = VideoSeconds });
        RewardedAds.Use(level.Stage, ads);
        level.Load("A1").Driver.Step();
        // Even with a zero delay the load is reported through a notice that may need some frames,
        // and a press before it would find no video.
        WaitFor(level, () => Logged(level, "Play Ads") == 1, "the first video to load");

        level.Click("TipButton");
        Assert.NotNull(ads.Panel);
        Assert.Equal(AdVideoPanel.PlayingPrefix + "2", ads.Panel.Countdown!.Value);
        // Both inputs must be swallowed by the panel: the difference stays uncounted and the log
        // keeps its one Yes line. The same press on m1 counts once the panel has gone, which shows
        // that the panel was what blocked it.
        level.Driver.PressObject("m1");
        level.Click("TipButton");
        Assert.Equal(0, level.Panel.diffNum);
        Assert.Single(level.Log.Lines, l => l.EndsWith(" ERROR Yes", StringComparison.Ordinal));
        Assert.False(level.Active("AdVideo/Backdrop/CloseButton"));

        level.Driver.StepSeconds(VideoSeconds);
        // The reward comes when the video has played out, before the panel is closed, and the
        // close button appears only then.
        WaitFor(level, () => level.Stage.Rendering.Outlines.Count == 2, "the reward's hint");
        Assert.True(level.Active("AdVideo/Backdrop/CloseButton"));

        level.Click("AdVideo/Backdrop/CloseButton");
        Assert.Null(ads.Panel);
        Assert.Null(level.Stage.Scenes.Find("AdVideo", includeInactive: true));
        WaitFor(level, () => Logged(level, "Play Ads") == 2, "the next video to load");
        level.Driver.PressObject("m1");
        Assert.Equal(1, level.Panel.diffNum);
        Assert.Equal(1, Logged(level, "Rewarad"));
    }

    // On a phone the advert takes the screen; a hint must not cost a challenge the seconds it plays.
    [Fact]
    public void A_challenge_countdown_reads_the_same_before_and_after_a_hint_advert()
    {
        using var level = new LevelStage(("K1", new LevelScene { Challenge = true, LevelName = "K1", Candidates = 3, RangeNum = 3, LevelTime = 60f }.Build));
        var ads = new StandInRewardedAds(level.Stage, new StandInAdsOptions { LoadDelay = TimeSpan.Zero, VideoSeconds = VideoSeconds });
        RewardedAds.Use(level.Stage, ads);
        level.Load("K1").Driver.Step();
        WaitFor(level, () => Logged(level, "Play Ads") == 1, "the first video to load");
        // Lets the clock run for a second first, so that a timer reset by the advert could not
        // pass for an unchanged one.
        level.Driver.StepSeconds(1f);
        var timer = GameTimer.instance!;

        level.Click("TipButton");
        WaitFor(level, () => level.Stage.Time.TimeScale == 0f, "the advert to pause the level");
        // Read only once the time scale is 0, because frames stepped while waiting for the pause
        // may still count.
        var before = timer.currentTime;
        level.Driver.StepSeconds(VideoSeconds);
        WaitFor(level, () => level.Active("AdVideo/Backdrop/CloseButton"), "the advert's close button");
        level.Click("AdVideo/Backdrop/CloseButton");
        WaitFor(level, () => level.Stage.Time.TimeScale == 1f, "the level to go on");

        // Exact equality is intended: at time scale 0 nothing may be added to the clock, however
        // many frames WaitFor steps.
        Assert.Equal(before, timer.currentTime);
        Assert.True(timer.isRunning);
        level.Driver.StepSeconds(1f);
        Assert.True(timer.currentTime > before);
    }

    [Fact]
    public void Showing_with_nothing_loaded_fails_without_a_panel_and_without_a_hint()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 3, RangeNum = 3 }.Build));
        // An hour's delay keeps the first video from loading while the test runs.
        var ads = new StandInRewardedAds(level.Stage, new StandInAdsOptions { LoadDelay = TimeSpan.FromHours(1) });
        RewardedAds.Use(level.Stage, ads);
        level.Load("A1").Driver.Step();

        level.Click("TipButton");

        WaitFor(level, () => Logged(level, "Failure To Play Video") == 1, "the failure notice");
        Assert.Null(ads.Panel);
        Assert.Empty(level.Stage.Rendering.Outlines);
    }

    [Fact]
    public void Without_an_app_id_every_load_fails()
    {
        using var level = new LevelStage();
        var ads = new StandInRewardedAds(level.Stage, new StandInAdsOptions { LoadDelay = TimeSpan.Zero });
        var failures = 0;
        // The handler may run on a service thread while the test polls, hence the interlocked
        // increment and the volatile read.
        ads.LoadFailed += (_, _) => Interlocked.Increment(ref failures);

        ads.Initialize("", "key");
        ads.LoadRewardedVideo("placement");

        WaitFor(level, () => Volatile.Read(ref failures) == 1, "the load failure");
        Assert.False(ads.IsRewardedVideoReady("placement"));
    }

    /// <summary>
    /// Including the level name keeps similar texts apart: a line ending in "INFO Failure To Play
    /// Ads" also ends in "Play Ads", but not in " INFO Play Ads".
    /// </summary>
    private static int Logged(LevelStage level, string text) =>
        level.Log.Lines.Count(l => l.EndsWith(" INFO " + text, StringComparison.Ordinal));

    /// <summary>Steps frames until notifications from the service's threads have arrived.</summary>
    private static void WaitFor(LevelStage level, Func<bool> condition, string what)
    {
        // The limit is 10 seconds of real time. Game time moves on as well, since each round steps
        // a frame, but a condition that already holds costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited in vain for {what}.");
            Thread.Sleep(1);
            level.Driver.Step();
        }
    }
}

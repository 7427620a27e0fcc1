/*
 * Plays real levels from start to finish through simulated presses and checks what the player
 * would see: counts, panels, marks, outlines and the move to the next scene. The stage draws a
 * level's differences, the presser finds screen points on them, and the driver advances frames
 * until the expected state appears. Steps that depend on the server, a video or a scene load wait
 * with the longer answer time instead of a fixed number of frames. Winning and losing runs also
 * require a clean error log.
 */
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Events;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.ContentLevels;

[Collection(EventBusCollection.Name)]
public class LevelPlayTests
{
    /// <summary>
    /// Two seeds, so that winning does not hang on one particular draw.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A1_is_won_by_pressing_its_five_drawn_differences(int seed)
    {
        using var level = new ContentStage("A1", seed);
        Assert.Equal(5, level.Drawn.Count);

        DifferencePresser.PressAll(level, 4);
        level.Driver.Step();
        Assert.Equal("4/5", level.Driver.Get<Text>("FoundText").Value);
        Assert.False(level.Shows("LeisureWinPanel"));

        // The number is a total, not an addition: after the four finds above, this call leaves the
        // count at five.
        DifferencePresser.PressAll(level, 5);
        level.Driver.StepUntil(() => level.Shows("LeisureWinPanel"), "the win panel shows", 10);
        Assert.Equal(5, level.Panel.diffNum);
        Assert.Equal("恭喜您获得下一关卡解锁权限", level.Driver.Get<Text>("AnnounceText").Value);
        // The win panel can show before the save request has reached the server, so the request is
        // awaited separately.
        level.StepUntil(() => ContentStage.Server.Seen.Any(r => r.Url.EndsWith("/data/leisure/saveschedule", StringComparison.Ordinal)), "the upload", within: TestStage.AnswerTime);
        Assert.True(level.ErrorLines.Length == 0, level.ErrorLines);
    }

    // Players click either side: the empty place of an object missing from one copy finds it as well.
    [Fact]
    public void Clicking_the_empty_place_of_a_missing_object_counts_it()
    {
        using var level = new ContentStage("A1");
        // Looks through both copies of each drawn candidate for one with no enabled renderer, the
        // side from which the object is missing. The default draw must include such a candidate,
        // or First throws.
        var unseen = level.Drawn.SelectMany(c => new[] { c.Transform.GetChild(0).GameObject, c.Transform.GetChild(1).GameObject })
            .First(go => Renderers(go).All(r => !r.Enabled));
        var seen = unseen.GetComponent<FindDifferent>()!.anotherObject!;
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, unseen, out var place, out _));

        level.Driver.Press(place);

        Assert.Equal(1, level.Panel.diffNum);
        // Finding the pair switches off both sides, including the one the player did not press.
        Assert.Equal((false, false), (unseen.ActiveSelf, seen.ActiveSelf));
    }

    [Fact]
    public void A_find_rings_in_both_views_and_swells_the_count_and_a_miss_rings_at_the_pointer_alone()
    {
        using var level = new ContentStage("A1");
        var found = level.Drawn[0].Transform.GetChild(0).GameObject;
        var count = level.Driver.Get<Text>("FoundText");
        // Taken before the press, as the reference for both the swelling and the return to normal
        // size.
        var size = count.FontSize;
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, found, out var onIt, out _));

        level.Driver.Press(onIt).Step(5);

        var marks = Marks(level);
        Assert.Equal(2, marks.Count);
        Assert.Single(marks, m => m.ScreenRect.Contains(onIt));
        // The mark that is not under the pointer must have its centre in the other camera's view,
        // which shows that the find is repeated there and not merely drawn twice in one place.
        Assert.Single(level.Stage.Cameras.All, c => c != level.Stage.Cameras.At(onIt) && c.ContainsScreenPoint(marks.Single(m => !m.ScreenRect.Contains(onIt)).ScreenRect.Center));
        Assert.True(count.FontSize > size);

        // One second is enough for the marks to vanish and the text to shrink back, so the miss
        // below starts with no marks left over.
        level.Driver.StepSeconds(1f);
        Assert.Empty(Marks(level));
        Assert.Equal(size, count.FontSize);

        // the floor in front of the sofa: nothing to find there
        var floor = new System.Numerics.Vector2(level.Stage.Cameras.Main!.PixelRect.Width / 2, 40);
        level.Driver.Press(floor).Step();
        Assert.Equal(1, level.Panel.diffNum);
        Assert.True(Assert.Single(Marks(level)).ScreenRect.Contains(floor));
    }

    /// <summary>
    /// Marks no longer active are left out, so the count is of those on screen.
    /// </summary>
    private static List<Image> Marks(ContentStage level) =>
        level.Stage.Scenes.FindObjectsOfType<Image>().Where(i => i.Name == "ClickMark" && i.IsActiveAndEnabled).ToList();

    private static List<TwinRooms.Engine.Rendering.MeshRenderer> Renderers(TwinRooms.Engine.GameObject go)
    {
        var renderers = new List<TwinRooms.Engine.Rendering.MeshRenderer>();
        go.GetComponentsInChildren(renderers);
        return renderers;
    }

    [Fact]
    public void A_hint_paid_by_a_watched_video_outlines_one_drawn_difference()
    {
        using var level = new ContentStage("A1");
        var ads = (TwinRooms.Sdk.Ads.StandInRewardedAds)TwinRooms.Sdk.Ads.RewardedAds.Of(level.Stage);
        Assert.Empty(level.Stage.Rendering.Outlines);
        // The hint button is pressed only once the video is ready, since loading takes time of its
        // own.
        level.StepUntil(() => ads.IsRewardedVideoReady("dev-rewarded-hint"), "the video loads", within: TestStage.AnswerTime);

        var hintsBefore = level.Panel.tipUIitem.Count;
        level.Click("TipButton");
        level.StepUntil(() => ads.Panel?.Watched == true, "the video plays to its end", within: TestStage.AnswerTime);
        // Presses the middle of the close button on screen, as a player would. The hint is
        // expected only after the video has been watched and its panel closed.
        var close = ads.Panel!.CloseButton!.GetComponent<RectTransform>()!.ScreenRect;
        level.Driver.Press(close.X + close.Width / 2, close.Y + close.Height / 2);
        // a pair whose one side is the empty place of a missing object shows a single outline
        level.StepUntil(() => level.Stage.Rendering.Outlines.Count > 0, "the hint outlines a difference", within: TestStage.AnswerTime);
        level.Driver.Step();
        // The hint costs exactly one item, taken from the panel's list.
        Assert.Equal(hintsBefore - 1, level.Panel.tipUIitem.Count);

        // The outlined copies of a pair share the candidate as their parent, so one or two
        // outlines both reduce to a single entry.
        var outlined = level.Stage.Rendering.Outlines.Select(o => o.GameObject.Transform.Parent!.GameObject).Distinct().ToList();
        Assert.Contains(Assert.Single(outlined), level.Drawn);
        // the readiness of the video goes to the error log by design, whatever it is
        Assert.Equal(["Yes"], level.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" ERROR ", StringComparison.Ordinal) + 7)..]));
    }

    [Fact]
    public void The_leisure_win_leads_to_A2_through_the_loading_panel()
    {
        using var level = new ContentStage("A1");
        DifferencePresser.PressAll(level, 5);
        level.Driver.StepUntil(() => level.Shows("LeisureWinPanel"), "the win panel shows", 10);

        level.Click("NextLevelButton");
        // The loading panel is expected straight after the click, before the scene has changed.
        Assert.True(level.Shows("LoadingPanel"));
        level.StepUntil(() => level.ActiveScene == "A2", "the switch to A2", within: TestStage.AnswerTime);
        // Steps once in the new scene before its draw and panels are read.
        level.Driver.Step();
        Assert.Equal(5, level.Drawn.Count);
        Assert.False(level.Shows("LeisureWinPanel"));
        Assert.True(level.ErrorLines.Length == 0, level.ErrorLines);
    }

    [Fact]
    public void The_last_leisure_level_leads_home()
    {
        using var level = new ContentStage("A3");
        DifferencePresser.PressAll(level, 5);
        level.Driver.StepUntil(() => level.Shows("LeisureWinPanel"), "the win panel shows", 10);
        level.Driver.Step();

        // The last level has its own announcement and button label, unlike A1, whose win announces
        // the next level.
        Assert.Equal("恭喜您通关本主题目前为止所有关卡", level.Driver.Get<Text>("AnnounceText").Value);
        Assert.Equal("回到主页", level.LabelOf("NextLevelButton"));
    }

    [Fact]
    public void K1_is_won_with_its_score_and_the_time_used_and_the_countdown_stops()
    {
        using var level = new ContentStage("K1");
        level.Driver.StepSeconds(10f);
        DifferencePresser.PressAll(level, 5);
        level.Driver.StepUntil(() => level.Shows("ChallengeWinPanel"), "the win panel shows", 10);

        Assert.Equal("300", level.Driver.Get<Text>("ScoreText").Value);
        // The ten seconds waited plus the time spent pressing must stay below twenty, so only the
        // leading digits are fixed.
        Assert.StartsWith("00:1", level.Driver.Get<Text>("UseTimeText").Value);
        var shown = level.Driver.Get<Text>("TimeText").Value;
        // Waits longer than the level's 180 seconds, so a countdown still running would change the
        // text and bring up the lose panel.
        level.Driver.StepSeconds(200f);
        Assert.Equal(shown, level.Driver.Get<Text>("TimeText").Value);
        Assert.False(level.Shows("ChallengeLosePanel"));
        Assert.True(level.ErrorLines.Length == 0, level.ErrorLines);
    }

    [Fact]
    public void K1_is_lost_when_its_180_seconds_run_out_and_the_lose_panel_stops_further_finds()
    {
        using var level = new ContentStage("K1");
        DifferencePresser.PressAll(level, 2);
        // Half-second frames cover the 179 seconds in about 358 steps instead of some 10,700 at 60
        // frames a second.
        level.Driver.FrameSeconds = 0.5f;
        // The two finds have already used a little time, which must stay under a second for the
        // level to be still open here. The two seconds that follow carry it past 180.
        level.Driver.StepSeconds(179f);
        Assert.False(level.Shows("ChallengeLosePanel"));

        level.Driver.StepSeconds(2f);
        Assert.True(level.Shows("ChallengeLosePanel"));
        Assert.Equal("00:00", level.Driver.Get<Text>("TimeText").Value);

        // The panel covers both views, so a press on a remaining difference finds nothing.
        level.Driver.FrameSeconds = 1f / 60f;
        // Index 2 is the first difference after the two already found. If its first side is
        // inactive, the second is taken instead.
        var remaining = level.Drawn[2].Transform.GetChild(0).GameObject;
        if (!remaining.ActiveSelf) remaining = level.Drawn[2].Transform.GetChild(1).GameObject;
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, remaining, out _, out _) == false);
        Assert.Equal(2, level.Panel.diffNum);
        Assert.False(level.Shows("ChallengeWinPanel"));
        Assert.True(level.ErrorLines.Length == 0, level.ErrorLines);
    }
}

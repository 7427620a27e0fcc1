/*
 * Drives scene loading one frame at a time on a FlowStage and checks what the loading panel shows
 * and when the active scene changes. A test starts a load through LSM, steps frames, then reads
 * the progress text, the slider, the scene name or the time scale. The switch needs two things, a
 * count that gains 1% per frame and a finished load, so the tests hold back one to observe the
 * other.
 */
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.SceneFlow;

[Collection(EventBusCollection.Name)]
public class LoadingPanelTests
{
    [Fact]
    public void Percentage_counts_one_per_frame_and_the_switch_waits_for_100()
    {
        using var flow = new FlowStage();
        flow.Lsm.LoadNextScene("A1");

        flow.Driver.Step();
        Assert.Equal("1%", flow.ProgressText.Value);
        // With the scene already read, the count alone can hold the switch back. This wait must
        // not advance the count, since the next step has to show 2%.
        flow.WaitUntilSceneRead();
        for (var frame = 2; frame <= 99; frame++)
        {
            flow.Driver.Step();
            Assert.Equal($"{frame}%", flow.ProgressText.Value);
            Assert.Equal(frame / 100f, flow.ProgressSlider.Value);
            Assert.Equal("Main", flow.ActiveScene);
        }

        // Frame 100 must bring the switch itself, with no extra frame after 99%.
        Assert.Equal(1, flow.StepUntilSceneChanges(maxFrames: 1));
        Assert.Equal("A1", flow.ActiveScene);
    }

    [Fact]
    public void A_slow_load_keeps_the_panel_at_100_until_it_is_done()
    {
        using var flow = new FlowStage();
        flow.HoldLoading = true;
        flow.Lsm.LoadNextScene("A2");

        // 130 frames are 30 more than the count needs, so just the held load keeps Main active.
        flow.Driver.Step(130);
        Assert.Equal("100%", flow.ProgressText.Value);
        Assert.Equal(1f, flow.ProgressSlider.Value);
        Assert.Equal("Main", flow.ActiveScene);

        flow.HoldLoading = false;
        flow.StepUntilSceneChanges();
        Assert.Equal("A2", flow.ActiveScene);
    }

    [Fact]
    public void The_later_of_two_calls_before_the_first_frame_wins_and_later_calls_change_only_the_name()
    {
        using var flow = new FlowStage();
        var lsm = flow.Lsm;
        lsm.LoadNextScene("A1");
        lsm.LoadNextScene("A2");
        // The first frame fixes A2 as the target; the call after it changes nextSceneName but not
        // the load.
        flow.Driver.Step();

        lsm.LoadNextScene("A1");
        Assert.Equal("A1", lsm.nextSceneName);
        flow.StepUntilSceneChanges();
        Assert.Equal("A2", flow.ActiveScene);
    }

    [Fact]
    public void Restarting_a_paused_level_brings_it_up_at_time_scale_1_with_its_own_manager()
    {
        using var flow = new FlowStage("A1");
        var oldLsm = flow.Lsm;
        flow.Stage.Time.TimeScale = 0f;

        LSM.instance!.ReloadScene();
        flow.StepUntilSceneChanges();

        Assert.Equal("A1", flow.ActiveScene);
        Assert.Equal(1f, flow.Stage.Time.TimeScale);
        // flow.Lsm now gives the new scene's manager, which is why the old one was kept in a local
        // before the reload.
        Assert.NotSame(oldLsm, LSM.instance);
        Assert.Same(flow.Lsm, LSM.instance);
    }

    [Fact]
    public void A_pause_while_the_loading_panel_shows_does_not_follow_into_the_next_scene()
    {
        using var flow = new FlowStage("A1");
        LSM.instance!.LoadNextScene("A2");
        // One frame passes first, so the pause falls after loading has begun.
        flow.Stage.Step(1f / 60f);
        // the level behind the panel pauses again, as a countdown running out does
        flow.Stage.Time.TimeScale = 0f;
        flow.StepUntilSceneChanges();

        Assert.Equal("A2", flow.ActiveScene);
        Assert.Equal(1f, flow.Stage.Time.TimeScale);
    }

    [Fact]
    public void A_scene_missing_from_the_build_is_logged_and_the_count_still_runs()
    {
        using var flow = new FlowStage();
        flow.Lsm.LoadNextScene("Z9");

        flow.Driver.Step(105);

        Assert.Equal("100%", flow.ProgressText.Value);
        Assert.Equal("Main", flow.ActiveScene);
        Assert.True(flow.Log.Contains("Z9"));
    }
}

/*
 * Drives an Animator through fixed steps of a stage and checks its states, its clip events and
 * what its tracks do to the scene. Spawn puts an animator and an event probe on one object, with a
 * controller that either comes from Prop or is built in the test. Most steps are a quarter of a
 * second, so that event times and clip ends fall exactly on a step.
 */
using System.Numerics;
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine.Tests.Animation;

public class AnimatorTests
{
    private readonly MemoryLogSink log = new();
    private readonly Stage stage;

    public AnimatorTests() => stage = new Stage(new StageOptions { Logger = new Logger(log) });

    /// <summary>
    /// Builds a door-like controller that begins in Closed, the first state added. Opening lasts
    /// one second, with events halfway and at its very end. A looping clip gets no transition to
    /// Opened, so it stays in Opening. The way back to Closed works from any state but needs locked
    /// to be false, and locked starts true, so it stays shut until a test clears it.
    /// </summary>
    private static AnimatorController Prop(bool loop = false)
    {
        var opening = new AnimationClip("Opening", 1f, loop)
            .Add(AnimationTrack.Slide("", new Vector3(0, 0, 1)))
            .AddEvent(0.5f, nameof(EventProbe.Halfway))
            .AddEvent(1f, nameof(EventProbe.Done));
        var controller = new AnimatorController("Prop").AddBool("open").AddBool("locked", true)
            .AddState("Closed").AddState("Opening", opening).AddState("Opened");
        controller.AddTransition("Closed", "Opening").When("open", true);
        if (!loop) controller.AddTransition("Opening", "Opened", atClipEnd: true);
        controller.AddTransition(AnimatorTransition.AnyState, "Closed").When("locked", false);
        return controller;
    }

    /// <summary>
    /// The controller is set before the object joins the scene. Nothing is sampled until the first
    /// step, so a test can still add children or change the pose after this returns.
    /// </summary>
    private (Animator Animator, EventProbe Probe) Spawn(AnimatorController controller)
    {
        var go = new GameObject("Prop");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var probe = go.AddComponent<EventProbe>();
        stage.Scenes.ActiveScene.Add(go);
        return (animator, probe);
    }

    [Fact]
    public void Bool_parameters_drive_the_transitions()
    {
        var (animator, _) = Spawn(Prop());
        stage.Step(0.25f);
        Assert.Equal("Closed", animator.CurrentStateName);
        // Closed has no clip, so the animator is in a state without playing anything.
        Assert.False(animator.IsPlaying);
        Assert.True(animator.GetBool("locked"));

        animator.SetBool("open", true);
        stage.Step(0.25f);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.True(animator.IsPlaying);

        // Four quarter steps cover the one-second clip, so playing has stopped; the further step
        // leaves room for the clip-end transition to be taken.
        for (var i = 0; i < 4; i++) stage.Step(0.25f);
        Assert.False(animator.IsPlaying);
        stage.Step(0.25f);
        Assert.Equal("Opened", animator.CurrentStateName);

        animator.SetBool("locked", false);
        stage.Step(0.25f);
        Assert.Equal("Closed", animator.CurrentStateName);
    }

    [Fact]
    public void An_unknown_parameter_reads_false_and_is_logged()
    {
        var (animator, _) = Spawn(Prop());
        // The misspelt name was not declared on the controller, and setting it must not create it,
        // so the read that follows still gives false.
        animator.SetBool("opn", true);
        Assert.False(animator.GetBool("opn"));
        Assert.True(log.Contains("no bool parameter 'opn'"));
    }

    /// <summary>
    /// Eight quarters are 2 seconds: a clip that does not loop ends after its single one-second
    /// pass, so each event fires once. Twelve quarters are 3 seconds, which is three passes of the
    /// looping clip, and the event on the clip's end must fire in each of them.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 1)]
    [InlineData(true, 12, 3)]
    public void An_event_fires_once_per_pass_at_its_time(bool loop, int quarterSeconds, int expectedPasses)
    {
        var (animator, probe) = Spawn(Prop(loop));
        animator.Play("Opening");
        stage.Step(0.25f);
        Assert.Equal(0, probe.HalfwayCalls);
        stage.Step(0.25f);
        Assert.Equal(1, probe.HalfwayCalls);
        // Counting starts at 2 because two steps have been taken above.
        for (var i = 2; i < quarterSeconds; i++) stage.Step(0.25f);
        Assert.Equal(expectedPasses, probe.HalfwayCalls);
        Assert.Equal(expectedPasses, probe.DoneCalls);
    }

    [Fact]
    public void A_long_frame_over_a_looping_clip_fires_its_events_for_every_pass()
    {
        var (animator, probe) = Spawn(Prop(loop: true));
        animator.Play("Opening");
        // 2.25 seconds hold two full passes and a quarter of a third, so the halfway event is
        // crossed at 0.5 and 1.5 but not yet at 2.5, and the state time wraps to 0.25.
        stage.Step(2.25f);
        Assert.Equal(2, probe.HalfwayCalls);
        Assert.Equal(0.25f, animator.StateTime, 4);
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_fires_and_carries_on_when_enabled()
    {
        var (animator, probe) = Spawn(Prop());
        animator.Play("Opening");
        stage.Step(0.25f);
        animator.Enabled = false;
        // Two seconds of steps would carry a running animator past both events. The clip must
        // stand still at 0.25, so that one more step after enabling reaches 0.5 and fires the
        // first.
        for (var i = 0; i < 8; i++) stage.Step(0.25f);
        Assert.Equal(0, probe.HalfwayCalls);
        Assert.Equal(0.25f, animator.StateTime);

        animator.Enabled = true;
        stage.Step(0.25f);
        Assert.Equal(1, probe.HalfwayCalls);
    }

    [Fact]
    public void An_event_no_component_answers_is_logged_and_the_clip_goes_on()
    {
        // The single half-second step passes the event at 0.25 and also samples the scale, which
        // is halfway from 1 to 2. Reaching 1.5 shows that the unanswered event did not stop the
        // tracks.
        var clip = new AnimationClip("Blink", 1f).AddEvent(0.25f, "NoSuchMethod").Add(AnimationTrack.Scale("", new Vector3(2)));
        var (animator, _) = Spawn(new AnimatorController("Blinker").AddState("Blink", clip));
        stage.Step(0.5f);
        Assert.True(log.Contains("no component on 'Prop' has a public parameterless method"));
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void An_activate_track_switches_a_child_at_its_time()
    {
        // The path is followed down from the animator's own object, and it must find the gem even
        // while the gem is inactive.
        var clip = new AnimationClip("Reveal", 1f).Add(AnimationTrack.Activate("Lid/Gem", true, at: 0.5f));
        var (animator, _) = Spawn(new AnimatorController("Reveal").AddState("Reveal", clip));
        var lid = stage.Scenes.ActiveScene.CreateObject("Lid", animator.Transform);
        var gem = stage.Scenes.ActiveScene.CreateObject("Gem", lid.Transform);
        gem.SetActive(false);

        stage.Step(0.25f);
        Assert.False(gem.ActiveSelf);
        stage.Step(0.25f);
        Assert.True(gem.ActiveSelf);
    }

    [Fact]
    public void A_slide_moves_along_the_targets_own_axes()
    {
        var clip = new AnimationClip("Pull", 1f).Add(AnimationTrack.Slide("", new Vector3(0, 0, 2)));
        var (animator, _) = Spawn(new AnimatorController("Drawer").AddState("Pull", clip));
        animator.Transform.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn about y points the object's own z axis along its parent's x axis. Half of
        // the 2-unit slide therefore takes x from 1 to 2 and leaves z at 0.
        animator.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        stage.Step(0.5f);
        var p = animator.Transform.LocalPosition;
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
    }

    [Fact]
    public void A_copy_of_a_running_prop_animates_its_own_child()
    {
        var clip = new AnimationClip("Lift", 1f).Add(AnimationTrack.Slide("Lid", new Vector3(0, 1, 0)));
        var (animator, _) = Spawn(new AnimatorController("Box").AddState("Lift", clip));
        var lid = stage.Scenes.ActiveScene.CreateObject("Lid", animator.Transform);
        stage.Step(0.25f);

        // The copy is taken while the lid is at 0.25, and two more quarter steps bring both lids
        // to 0.75. If the copy still moved the first prop's lid, its own would stay behind.
        var copy = animator.Instantiate(animator.GameObject);
        stage.Step(0.25f);
        stage.Step(0.25f);

        Assert.Equal(0.75f, lid.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.75f, copy.Transform.Find("Lid")!.LocalPosition.Y, 4);
    }

    /// <summary>
    /// Clip events find these methods by name, and they must be public and take no parameters to be
    /// called.
    /// </summary>
    private sealed class EventProbe : Component
    {
        public int HalfwayCalls { get; private set; }
        public int DoneCalls { get; private set; }
        public void Halfway() => HalfwayCalls++;
        public void Done() => DoneCalls++;
    }
}

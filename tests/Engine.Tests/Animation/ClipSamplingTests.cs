/*
 * Checks the value each kind of animation track gives at a chosen time, by playing a one-second
 * clip with a single state on a fresh stage. The table pairs a track and a time with the expected
 * position, angles or scale, and a last test lets several tracks act on one object together.
 */
using System.Numerics;
using TwinRooms.Engine.Animation;

namespace TwinRooms.Engine.Tests.Animation;

public class ClipSamplingTests
{
    /// <summary>
    /// Slides add to the start position (1, 0, 0), hence the 1 in each expected x. Smooth easing at
    /// 0.25 gives 3·0.0625 − 2·0.015625 = 0.15625, and twice that is 0.3125. In the window from 0.5
    /// to 0.75, time 0.625 is halfway, so a 2-unit slide is at 1. Time 3 is held at the clip's end,
    /// where the starting offset is gone.
    /// </summary>
    public static TheoryData<string, AnimationTrack, float, Vector3> Rows => new()
    {
        { "slide, linear", AnimationTrack.Slide("", new Vector3(0, 0, 2)), 0.5f, new Vector3(1, 0, 1) },
        { "slide, smooth", AnimationTrack.Slide("", new Vector3(0, 0, 2), easing: AnimationEasing.Smooth), 0.25f, new Vector3(1, 0, 0.3125f) },
        { "slide, before its window", AnimationTrack.Slide("", new Vector3(0, 0, 2), start: 0.5f, duration: 0.25f), 0.25f, new Vector3(1, 0, 0) },
        { "slide, inside its window", AnimationTrack.Slide("", new Vector3(0, 0, 2), start: 0.5f, duration: 0.25f), 0.625f, new Vector3(1, 0, 1) },
        { "slide, past the clip end", AnimationTrack.Slide("", new Vector3(0, 0, 2), from: new Vector3(0, 1, 0)), 3f, new Vector3(1, 0, 2) },
        { "swing about y", AnimationTrack.Swing("", Vector3.UnitY, 90), 0.5f, new Vector3(0, 45, 0) },
        { "swing back", AnimationTrack.Swing("", Vector3.UnitX, 0, fromDegrees: 80), 0.75f, new Vector3(20, 0, 0) },
        { "scale", AnimationTrack.Scale("", new Vector3(2)), 0.5f, new Vector3(1.5f) },
        { "appear", AnimationTrack.Appear(""), 0.25f, new Vector3(0.25f) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_track_sets_its_value_at_a_time(string label, AnimationTrack track, float time, Vector3 expected)
    {
        var stage = new Stage();
        var go = new GameObject("Target");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController(label).AddState("Only", new AnimationClip("Only", 1f).Add(track));
        stage.Scenes.ActiveScene.Add(go);

        // One step from zero lands exactly on the time to sample, since the only state begins
        // playing by itself.
        stage.Step(time);

        var actual = track.Kind switch
        {
            AnimationTrackKind.Slide => go.Transform.LocalPosition,
            AnimationTrackKind.Swing => go.Transform.LocalEulerAngles,
            _ => go.Transform.LocalScale,
        };
        // The small tolerance absorbs rounding, for instance when angles are read back from a
        // rotation.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{label}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Tracks_on_one_target_combine()
    {
        var stage = new Stage();
        var go = new GameObject("Target");
        var animator = go.AddComponent<Animator>();
        var clip = new AnimationClip("Both", 1f)
            .Add(AnimationTrack.Slide("", new Vector3(1, 0, 0)))
            .Add(AnimationTrack.Slide("", new Vector3(0, 1, 0)))
            .Add(AnimationTrack.Scale("", new Vector3(3)));
        animator.Controller = new AnimatorController("Both").AddState("Both", clip);
        stage.Scenes.ActiveScene.Add(go);

        stage.Step(1f);

        // The two slides must add up instead of the later one replacing the earlier, and the scale
        // track must leave the position alone.
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
    }
}

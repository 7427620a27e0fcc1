/*
 * Tests how drags, pinches, the wheel, the height slider and camera events move the main camera,
 * and how the second camera copies it in the other room. CameraRig builds both cameras with a
 * starting pitch and yaw of 20 degrees, and each test feeds input to it and steps frames. The
 * expected numbers rest on two rates: a drag turns 1 degree per 10 pixels, and a zoom step changes
 * the field of view by 2 degrees. Camera events go through the static EventHandler, and their
 * effect on the pose is read after a further frame.
 */
using System.Numerics;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.Camera;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the events
/// on EventHandler are static and shared by all rigs.
/// </summary>
[Collection(EventBusCollection.Name)]
public class CameraControlTests
{
    private const float Tolerance = 1e-3f;

    [Fact]
    public void Both_views_frame_their_copy_from_the_same_pose_around_the_slider_height()
    {
        using var rig = new CameraRig();
        rig.Slider.Value = 3f;
        rig.Driver.Step();

        // Target is worked out from the camera's position and forward direction, so this checks
        // distance and aim together.
        AssertNear(new Vector3(0f, 3f, 0f), rig.Target);
        Assert.Equal(20f, rig.MainCamera.Transform.WorldEulerAngles.X, Tolerance);
        Assert.Equal(20f, rig.MainCamera.Transform.WorldEulerAngles.Y, Tolerance);
        Assert.True(rig.MainCamera.Transform.Position.Y > 3f, "a positive pitch looks down on the target");
        AssertNear(rig.MainCamera.Transform.Position + CameraRig.RoomBOffset, rig.SecondCamera.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rig.MainCamera.Transform.Rotation, rig.SecondCamera.Transform.Rotation)), Tolerance);
    }

    [Theory]
    [InlineData(1000f, 0f)]    // dragging up tilts down to level and stops
    [InlineData(-1000f, 60f)]  // dragging down stops at 60
    [InlineData(-3500f, 10f)]  // one jump to 370 wraps to 10 before the clamp
    [InlineData(3850f, 0f)]    // one jump to -365 wraps to -5, clamped to 0
    public void Mouse_drag_tilts_within_0_and_60(float pixelsUp, float expectedPitch)
    {
        using var rig = new CameraRig();
        var from = CameraRig.LeftViewCentre;
        // The large drags must arrive in one frame. Spread over ten, -3500 pixels would add 35
        // degrees a frame and be clamped at 60 on the way (20, 55, 60), so the wrap from 370 to 10
        // would not be reached.
        rig.MouseDrag(from, from + new Vector2(0f, pixelsUp), frames: MathF.Abs(pixelsUp) > 2000f ? 1 : 10);
        Assert.Equal(expectedPitch, rig.Pitch, Tolerance);
    }

    [Fact]
    public void Horizontal_drags_of_many_turns_keep_adding_to_the_yaw()
    {
        using var rig = new CameraRig();
        var from = CameraRig.LeftViewCentre;
        for (var i = 0; i < 3; i++) rig.Driver.Drag(from, from + new Vector2(6000f, 0f), frames: 20);
        // Each drag of 6000 pixels adds 600 degrees, giving 1820 after three. Unlike the pitch,
        // the yaw is not wrapped.
        Assert.Equal(20f + 3 * 600f, rig.Yaw, 0.01f);
    }

    [Theory]
    [InlineData(60f, 100f, 500f, 20f)] // spreading steps down to 20 and stops
    [InlineData(45f, 100f, 500f, 19f)] // bounds are tested before the step
    [InlineData(45f, 500f, 100f, 61f)]
    [InlineData(20f, 500f, 100f, 60f)] // closing steps back up to 60
    public void Pinch_zooms_two_degrees_a_step_within_its_bounds(float startFov, float fromSpan, float toSpan, float expectedFov)
    {
        using var rig = new CameraRig(startFieldOfView: startFov);
        // Forty frames are more than the 20 steps between 60 and 20, so the zoom runs into its
        // bound. From 45 the values are odd: 21 is still above 20, so one more step gives 19, and
        // on the way out 59 gives 61.
        rig.Driver.Pinch(CameraRig.LeftViewCentre, fromSpan, toSpan, frames: 40);
        Assert.Equal(expectedFov, rig.MainCamera.FieldOfView);
        Assert.Equal(expectedFov, rig.SecondCamera.FieldOfView);
    }

    [Fact]
    public void Fingers_dragged_in_parallel_zoom_out_after_a_first_step_against_the_scene_start()
    {
        using var rig = new CameraRig(startFieldOfView: 40f);
        // The span stays at 150, and an unchanged span counts as closing. The fingers are down for
        // 11 frames, of which ten make a step. The result of 56 stays below 60, so the upper bound
        // does not hide a step.
        rig.ParallelDrag(new Vector2(200f, 300f), span: 150f, stepPerFrame: new Vector2(5f, 0f), frames: 10);
        // The first step compares with the never-set (0, 0) pair and so zooms in; the nine after it zoom out.
        Assert.Equal(40f - 2f + 9 * 2f, rig.MainCamera.FieldOfView);
    }

    [Theory]
    [InlineData(1f, 3, 54f)]
    [InlineData(-1f, 3, 60f)]   // already at the widest
    [InlineData(3f, 1, 58f)]    // a frame with several notches is one step
    [InlineData(1f, 30, 20f)]
    public void Wheel_zooms_like_one_pinch_step_per_frame(float notches, int frames, float expectedFov)
    {
        using var rig = new CameraRig();
        rig.Stage.Input.SetPointer(CameraRig.LeftViewCentre);
        for (var i = 0; i < frames; i++)
        {
            // The scroll is added anew before each frame. Thirty frames would take 60 down to 0,
            // but the zoom stops at 20 after the twentieth.
            rig.Stage.Input.AddScroll(new Vector2(0f, notches));
            rig.Driver.Step();
        }
        Assert.Equal(expectedFov, rig.MainCamera.FieldOfView);
        // One more frame without a notch must not zoom any further.
        rig.Driver.Step();
        Assert.Equal(expectedFov, rig.SecondCamera.FieldOfView);
    }

    [Fact]
    public void Camera_events_move_the_target_but_the_slider_keeps_the_height()
    {
        using var rig = new CameraRig();
        rig.Slider.Value = 3f;

        // The height of 7 in the event is overridden by the slider's 3, while x and z are taken
        // over.
        EventHandler.UpdateCamera(new Vector3(4f, 7f, -2f));
        rig.Driver.Step();
        AssertNear(new Vector3(4f, 3f, -2f), rig.Target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_button_drags_orbit_like_primary_drags(bool allAngle)
    {
        using var rig = new CameraRig(allAngle);
        var from = CameraRig.LeftViewCentre;
        // A drag of 100 pixels gives 10 degrees of yaw, the same rate as with the primary button.
        rig.MouseDrag(from, from + new Vector2(100f, 0f), frames: 10, button: 1);
        Assert.Equal(20f + 10f, rig.Yaw, Tolerance);
    }

    [Fact]
    public void Reset_puts_back_angle_zoom_height_and_target()
    {
        // Starting at 50 instead of the rig's usual 60 tells a return to the scene's own zoom from
        // a return to a fixed one.
        using var rig = new CameraRig(startFieldOfView: 50f);
        var startHeight = rig.Slider.Value;
        var startPosition = rig.MainCamera.Transform.Position;
        var from = CameraRig.LeftViewCentre;
        rig.MouseDrag(from, from + new Vector2(120f, -150f), frames: 6);
        rig.Stage.Input.AddScroll(new Vector2(0f, 1f));
        rig.Slider.Value = 7f;
        EventHandler.UpdateCamera(new Vector3(3f, 0f, 5f));
        rig.Driver.Step();
        // Makes sure the camera has really moved, as the checks after the reset would otherwise
        // prove nothing.
        Assert.NotEqual(startPosition, rig.MainCamera.Transform.Position);

        EventHandler.ResetCamera();
        rig.Driver.Step();

        Assert.Equal((20f, 20f), (rig.Pitch, rig.Yaw));
        Assert.Equal((50f, 50f), (rig.MainCamera.FieldOfView, rig.SecondCamera.FieldOfView));
        Assert.Equal(startHeight, rig.Slider.Value);
        AssertNear(startPosition, rig.MainCamera.Transform.Position);
    }

    // The second view used to take the zoom one frame late, and never while the pointer was over the display.
    [Fact]
    public void The_second_view_has_the_main_views_zoom_in_the_frame_it_changes()
    {
        using var rig = new CameraRig();
        rig.AddOnScreenControl();
        rig.Stage.Input.SetPointer(CameraRig.LeftViewCentre);
        rig.Stage.Input.AddScroll(new Vector2(0f, 1f));
        rig.Driver.Step();
        Assert.Equal((58f, 58f), (rig.MainCamera.FieldOfView, rig.SecondCamera.FieldOfView));

        rig.Stage.Input.SetPointer(CameraRig.OnScreenControlCentre);
        // Set directly, because the wheel does nothing over the control. The second camera must
        // copy the value even so.
        rig.MainCamera.FieldOfView = 40f;
        rig.Driver.Step();
        Assert.Equal(40f, rig.SecondCamera.FieldOfView);
    }

    [Fact]
    public void While_paused_the_camera_ignores_drags_and_loses_resets()
    {
        using var rig = new CameraRig();
        EventHandler.UpdateCamera(new Vector3(4f, 0f, 4f));
        rig.Driver.Step();

        EventHandler.PauseGame();
        var pitch = rig.Pitch;
        rig.MouseDrag(CameraRig.LeftViewCentre, CameraRig.LeftViewCentre + new Vector2(0f, -300f), frames: 5);
        // Raised between pause and play, so the reset must be dropped and not kept for later. If
        // it were delivered, the target would go back from (4, 0, 4) to the origin.
        EventHandler.ResetCamera();
        EventHandler.PlayGame();
        rig.Driver.Step();

        // Without the pause, the drag of 300 pixels down would have added 30 degrees.
        Assert.Equal(pitch, rig.Pitch);
        AssertNear(new Vector3(4f, 0f, 4f), rig.Target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a finger counts as the held primary button
    public void All_angle_variant_turns_freely_and_once_per_frame(bool byFinger)
    {
        using var rig = new CameraRig(allAngle: true);
        var from = CameraRig.LeftViewCentre;
        var to = from + new Vector2(50f, -1000f);
        if (byFinger) rig.FingerDrag(from, to, frames: 10);
        else rig.MouseDrag(from, to, frames: 10);
        // The pitch of 120 lies well past the 60 at which the ordinary control stops. Handling the
        // same input twice in a frame would give 220 here and a yaw of 30.
        Assert.Equal(20f + 100f, rig.Pitch, Tolerance);
        Assert.Equal(20f + 5f, rig.Yaw, Tolerance);
    }

    [Fact]
    public void Over_an_on_screen_control_drags_pinches_and_the_wheel_do_nothing_but_the_slider_still_works()
    {
        using var rig = new CameraRig();
        rig.AddOnScreenControl();
        var over = CameraRig.OnScreenControlCentre;

        // The drag ends at (160, 160), still over the control, which reaches from (0, 0) to (200,
        // 200).
        rig.MouseDrag(over, over + new Vector2(60f, 60f), frames: 5);
        rig.Driver.Pinch(over, 20f, 120f, frames: 10);
        rig.Stage.Input.SetPointer(over);
        rig.Stage.Input.AddScroll(new Vector2(0f, 1f));
        rig.Slider.Value = 6f;
        rig.Driver.Step();

        Assert.Equal((20f, 20f), (rig.Pitch, rig.Yaw));
        Assert.Equal(60f, rig.MainCamera.FieldOfView);
        AssertNear(new Vector3(0f, 6f, 0f), rig.Target);
    }

    /// <summary>
    /// Compares by distance, so the errors of the three axes count together, and shows both vectors
    /// on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

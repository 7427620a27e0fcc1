/*
 * Checks when pointer input on a shape counts as a click, by feeding button and pointer states
 * into a Stage and stepping it frame by frame. ClickScene sets up one camera and one box and
 * collects results on two channels: the box's Journal counts OnPress calls, while Clicks holds the
 * stage's ShapeClicked events. Gesture plays a press, a path and a release, and the tests compare
 * both channels with what the movement, duration and button should give.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.Tests.Core;

/// <summary>A shape hears of a press only as a click: down and up close together in place and time.</summary>
public class ShapeClickTests
{
    private static readonly Vector2 OnBox = new(640, 360);
    private static readonly Vector2 Beside = new(40, 40);

    private sealed class Journal : Component
    {
        public int Presses;
        protected internal override void OnPress() => Presses++;
    }

    private sealed class ClickScene
    {
        public ClickScene()
        {
            var camera = Stage.Scenes.ActiveScene.CreateObject("Camera");
            camera.AddComponent<Camera>();
            var box = Stage.Scenes.ActiveScene.CreateObject("Box");
            // Places the box on the camera's forward axis, five units ahead, so OnBox hits it
            // while Beside passes it by.
            box.Transform.LocalPosition = new Vector3(0, 0, 5);
            box.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 1) });
            Box = box.AddComponent<Journal>();
            Stage.ShapeClicked += Clicks.Add;
            // One frame runs before any input, so a gesture starts on a scene that has already
            // been stepped.
            Stage.Step(Frame);
        }

        public const float Frame = 1f / 60f;
        public Stage Stage { get; } = new();
        public Journal Box { get; }
        public List<ShapeClick> Clicks { get; } = new();

        /// <summary>The button down at the start point, the pointer along the path a frame each, then up.</summary>
        public void Gesture(int button, Vector2[] path, int heldFrames = 1)
        {
            // Down, each move and up get a frame of their own, because the stage looks at the
            // input state when it steps.
            Stage.Input.SetPointer(path[0]);
            Stage.Input.SetButton(button, true);
            Stage.Step(Frame);
            for (var i = 1; i < path.Length; i++)
            {
                Stage.Input.SetPointer(path[i]);
                Stage.Step(Frame);
            }
            // Counting starts at 1 because the frame of the press is already one held frame. With
            // heldFrames 60 and a single point, 1 + 59 steps of 1/60 s put the release a full
            // second after the press.
            for (var i = 1; i < heldFrames; i++) Stage.Step(Frame);
            Stage.Input.SetButton(button, false);
            Stage.Step(Frame);
        }
    }

    /// <summary>
    /// The columns are case name, button, pointer path, held frames and expected presses. The
    /// wobble of (3, 4) is 5 px long and still a click. The drag that returns ends 0 px from its
    /// start yet expects no press, so the farthest point of the path matters, not just the last.
    /// </summary>
    public static TheoryData<string, int, Vector2[], int, int> Gestures => new()
    {
        { "a click", 0, [OnBox], 1, 1 },
        { "a click that wobbles 5 px", 0, [OnBox, OnBox + new Vector2(3, 4)], 1, 1 },
        { "a drag that starts on the shape", 0, [OnBox, OnBox + new Vector2(20, 0), OnBox + new Vector2(60, 0)], 1, 0 },
        { "a drag that comes back to where it began", 0, [OnBox, OnBox + new Vector2(30, 0), OnBox], 1, 0 },
        { "a press held for a second", 0, [OnBox], 60, 0 },
        { "a right-button click", 1, [OnBox], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_a_short_still_primary_press_reaches_the_shape(string gesture, int button, Vector2[] path, int heldFrames, int presses)
    {
        var scene = new ClickScene();
        scene.Gesture(button, path, heldFrames);
        // Assert.True is used for its message, which names the gesture that failed.
        Assert.True(presses == scene.Box.Presses, gesture);
    }

    [Fact]
    public void The_shape_hears_of_the_click_on_the_release_not_before()
    {
        var scene = new ClickScene();
        scene.Stage.Input.SetPointer(OnBox);
        scene.Stage.Input.SetButton(0, true);
        scene.Stage.Step(ClickScene.Frame);
        Assert.Equal(0, scene.Box.Presses);
        scene.Stage.Input.SetButton(0, false);
        scene.Stage.Step(ClickScene.Frame);
        Assert.Equal(1, scene.Box.Presses);
    }

    // A fast click (or a scripted one) goes down and up between two frames; the level of the button never shows it.
    [Fact]
    public void A_click_that_falls_between_two_frames_is_kept()
    {
        var scene = new ClickScene();
        scene.Stage.Input.SetPointer(OnBox);
        // The missed click is played back over the next two frames: the first step shows the
        // button going down, the second shows it going up.
        scene.Stage.Input.AddMissedClick(0);
        scene.Stage.Step(ClickScene.Frame);
        Assert.True(scene.Stage.Input.GetMouseButtonDown(0));
        scene.Stage.Step(ClickScene.Frame);
        Assert.True(scene.Stage.Input.GetMouseButtonUp(0));
        scene.Stage.Step(ClickScene.Frame);

        Assert.Equal(1, scene.Box.Presses);
    }

    [Fact]
    public void Every_click_in_a_view_is_reported_with_what_it_hit()
    {
        var scene = new ClickScene();
        scene.Gesture(0, [OnBox]);
        scene.Gesture(0, [Beside]);
        scene.Gesture(0, [OnBox, OnBox + new Vector2(40, 0)]);

        // Three gestures give two entries, because the last one moves 40 px and is a drag. The
        // click beside the box is still reported, with a null target.
        Assert.Equal([("Box", OnBox), (null, Beside)], scene.Clicks.Select(c => (c.Target?.Name, c.ScreenPoint)));
    }
}

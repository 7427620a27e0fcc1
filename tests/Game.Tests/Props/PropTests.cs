/*
 * Checks how single props answer a press: opening, playing sound, showing targets or moving the
 * camera orbit. Prop builds a prop of a named kind and Reacted tells whether that kind has
 * answered, so one test body can cover several kinds. Camera moves are seen through the static
 * EventHandler.updateCameraEvent, which a test subscribes to for its own duration and leaves in a
 * finally block, so a failed check cannot leave a handler behind.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;
using TwinRooms.Game.Tests.CodeBuiltLevels;
using static TwinRooms.Game.Tests.Props.PropLevel;

namespace TwinRooms.Game.Tests.Props;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps handlers on the static
/// event from seeing moves raised by another class in it.
/// </summary>
[Collection(EventBusCollection.Name)]
public class PropTests
{
    /// <summary>
    /// A kind added here needs a case in Prop, which builds nothing for an unknown name, and a
    /// check in Reacted unless it shows an object named with the suffix Target.
    /// </summary>
    public static TheoryData<string> PressedProps => ["AnimPlay", "OnMouseAnim", "MusicPlay", "ChangeTargetPos", "OnMouseAppear"];

    [Theory]
    [MemberData(nameof(PressedProps))]
    public void A_press_through_an_on_screen_control_leaves_a_prop_alone_and_a_press_beside_it_works(string kind)
    {
        var moves = new List<Vector3>();
        Action<Vector3> record = moves.Add;
        EventHandler.updateCameraEvent += record;
        try
        {
            using var level = Start(scene =>
            {
                Prop(scene, kind, "Covered", Covered);
                Prop(scene, kind, "Open", Open);
            }, leftCovered: true);

            // The covered prop has to go first: moves is one list for both props, so for
            // ChangeTargetPos an earlier press on the open one would make this check fail.
            level.Driver.PressObject("Covered");
            Assert.False(Reacted(level, kind, "Covered", moves));
            level.Driver.PressObject("Open");
            Assert.True(Reacted(level, kind, "Open", moves));
        }
        finally
        {
            EventHandler.updateCameraEvent -= record;
        }
    }

    [Fact]
    public void A_drawer_opens_on_a_press_and_its_animation_events_reset_and_finish_it()
    {
        using var level = Start(scene => Prop(scene, "AnimPlay", "Drawer", Open));
        var play = level.Get<AnimPlay>("Drawer");
        var anim = level.Get<Animator>("Drawer");

        // Pressed twice to show that a second press leaves the drawer open instead of toggling it.
        level.Driver.PressObject("Drawer");
        level.Driver.PressObject("Drawer");
        Assert.True(anim.GetBool("open"));
        play.AnimIsFinished();
        Assert.True(anim.GetBool("isFinished"));
        play.TwoFoorAnim();
        Assert.Equal((false, false), (anim.GetBool("open"), anim.GetBool("isFinished")));
    }

    [Theory]
    [InlineData("AnimPlay")]
    [InlineData("MusicPlay")]
    public void A_prop_pressed_in_the_levels_very_first_frame_reacts(string kind)
    {
        // the input of a frame runs before the first-frame step of the components that frame starts
        using var level = Start(scene => Prop(scene, kind, "Prop", Open), firstFrame: false);
        level.Driver.PressObject("Prop");
        Assert.True(Reacted(level, kind, "Prop", []));
    }

    [Fact]
    public void A_playing_radio_pressed_again_plays_on_from_where_it_is()
    {
        using var level = Start(scene => Prop(scene, "MusicPlay", "Radio", Open));
        var source = level.Get<AudioSource>("Radio");
        level.Driver.PressObject("Radio");
        level.Driver.Step(30);
        // Noted after 30 frames; a second press that restarted the tune would set the time back
        // and fail the last check.
        var before = source.PlaybackTime;

        level.Driver.PressObject("Radio");

        Assert.True(source.IsPlaying);
        Assert.True(source.PlaybackTime > before);
    }

    [Fact]
    public void A_prop_without_trigger_activates_its_targets_on_every_press_and_a_trigger_goes_away()
    {
        using var level = Start(scene =>
        {
            var lamp = Add(scene, null, "Glow", Open + new Vector3(0, 3, 0), false);
            Add(scene, "Switch", Open, new OnMouseAnim { targetObjects = [lamp] });
            var note = Add(scene, null, "Note", Covered + new Vector3(0, 3, 0), false);
            Add(scene, "Cover", Covered, new OnMouseAnim { isTrigger = true, targetObjects = [note] });
        });

        level.Driver.PressObject("Switch");
        Assert.True(level.Active("Glow"));
        // Switched off by hand so the second press has something to show; without isTrigger the
        // switch stays and can be pressed again.
        level.Object("Glow").SetActive(false);
        level.Driver.PressObject("Switch");
        Assert.True(level.Active("Glow"));

        level.Driver.PressObject("Cover");
        Assert.Equal((true, false), (level.Active("Note"), level.Active("Cover")));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    public void A_prop_moves_the_orbit_over_itself_at_the_slider_height_from_either_copy_of_the_room(float copyOffset)
    {
        using var level = Start(scene =>
        {
            // two views, the main one on the first room, the other on a copy moved by the offset
            var main = scene.RootObjects.First(o => o.Name == "Main Camera");
            main.Transform.LocalPosition = new Vector3(0, 0, -20);
            main.GetComponent<TwinRooms.Engine.Rendering.Camera>()!.Viewport = new ViewportRect(0, 0, 0.5f, 1);
            // Add puts a box on whatever it builds; it is removed here so the camera itself cannot
            // be pressed.
            Add(scene, "SecondView", new Vector3(100, 0, -20), new TwinRooms.Engine.Rendering.Camera { Viewport = new ViewportRect(0.5f, 0, 0.5f, 1) })
                .RemoveCollider();
            var copy = new GameObject("SecondRoom");
            copy.AddComponent(new TwinCopy { Index = 1, Offset = new Vector3(copyOffset, 0, 0) });
            copy.Transform.LocalPosition = new Vector3(copyOffset, 0, 0);
            scene.Add(copy);
            Add(scene, copy, "Globe", new Vector3(3, 1, -2), true, new ChangeTargetPos());
        });
        // The upper limit is set first, so that 5 lies inside the range when it is assigned.
        level.Panel.cameraSlider!.MaxValue = 10;
        level.Panel.cameraSlider.Value = 5;
        var moves = new List<Vector3>();
        Action<Vector3> record = moves.Add;
        // Subscribed after the slider is set, so the list holds only moves raised from here on,
        // and exactly one is expected.
        EventHandler.updateCameraEvent += record;
        try
        {
            level.Driver.PressObject("Globe");
        }
        finally
        {
            EventHandler.updateCameraEvent -= record;
        }
        // With an offset of 100 the globe stands at (103, 1, -2). Taking off the offset gives x =
        // 3, and the slider's 5 replaces the height 1; with offset 0 only the height changes.
        Assert.Equal([new Vector3(3, 5, -2)], moves);
    }

    private static void Prop(Scene scene, string kind, string name, Vector3 at)
    {
        switch (kind)
        {
            case "AnimPlay":
                var controller = new AnimatorController().AddBool("open").AddBool("isFinished").AddState("Closed");
                // tagged before it joins the scene, so the prop takes its own state machine
                var drawer = new GameObject(name) { Tag = "AnimObject" };
                drawer.Transform.LocalPosition = at;
                drawer.AddComponent<TwinRooms.Engine.Physics.BoxCollider>();
                drawer.AddComponent(new Animator { Controller = controller });
                drawer.AddComponent<AnimPlay>();
                scene.Add(drawer);
                break;
            case "OnMouseAnim":
                Add(scene, name, at, new OnMouseAnim { targetObjects = [Add(scene, null, name + "Target", at + Vector3.UnitY * 3, false)] });
                break;
            case "MusicPlay":
                // PlayOnAwake is off so that the sound does not start before a press. The clip is
                // 2 seconds at 100 samples a second, or 200 samples.
                Add(scene, name, at, new AudioSource { PlayOnAwake = false, Clip = AudioClip.Generate("tune", 2f, _ => 0.2f, sampleRate: 100) }, new MusicPlay());
                break;
            case "ChangeTargetPos":
                Add(scene, name, at, new ChangeTargetPos());
                break;
            case "OnMouseAppear":
                Add(scene, name, at, new Outline(), new OnMouseAppear { targetObjects = [Hidden(scene, name + "Target", at + Vector3.UnitY * 3)] });
                break;
        }
    }

    /// <summary>
    /// The name is ignored for ChangeTargetPos, since the event carries only a position. Kinds
    /// without an arm of their own fall to the last one, which looks for the target that Prop named
    /// after the prop.
    /// </summary>
    private static bool Reacted(LevelStage level, string kind, string name, List<Vector3> moves) => kind switch
    {
        "AnimPlay" => level.Get<Animator>(name).GetBool("open"),
        "MusicPlay" => level.Get<AudioSource>(name).IsPlaying,
        "ChangeTargetPos" => moves.Count > 0,
        _ => level.Active(name + "Target"),
    };
}

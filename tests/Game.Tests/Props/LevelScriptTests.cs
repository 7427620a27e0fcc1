/*
 * Checks a ball that rolls when pushed and, once it stops, gives way to a resting object in each
 * copy of the room, and a script that sets a parameter on another object's animator. Ball lays out
 * both rooms, Push moves the pusher against the ball, and the tests step frames until the ball is
 * gone. The ball no longer exists by then, so its final place is read from RestL and RestR.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;
using TwinRooms.Game.Tests.CodeBuiltLevels;
using static TwinRooms.Game.Tests.Props.PropLevel;

namespace TwinRooms.Game.Tests.Props;

[Collection(EventBusCollection.Name)]
public class LevelScriptTests
{
    private static readonly Vector3 SecondCopy = new(100, 0, 0);

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Interactive", true)]
    public void Only_a_shape_tagged_Interactive_sets_the_ball_rolling(string tag, bool rolls)
    {
        using var level = Start(scene => Ball(scene, floPower: 2f));
        var pusher = level.Object("Pusher");
        // Set after loading but before the pusher moves, so the tag is in place when the shapes
        // meet.
        pusher.Tag = tag;

        pusher.Transform.Position = new Vector3(0, 0.5f, -0.6f);
        level.Driver.Step(2);

        Assert.Equal(rolls, level.Get<Rigidbody>("Ball").Velocity.Z > 0f);
        Assert.Equal(!rolls, level.Get<Special_B02>("Ball").isBallStop);
    }

    [Fact]
    public void The_ball_stops_at_the_same_place_at_30_and_144_frames_a_second_and_each_copy_gets_its_object_there()
    {
        var slow = RollAndStop(1f / 30f);
        var fast = RollAndStop(1f / 144f);

        Assert.InRange(slow.main.Z, 1f, 4f);
        Assert.True(Vector3.Distance(slow.main, fast.main) < 1e-3f, $"{slow.main} at 30 fps, {fast.main} at 144 fps");
        // Compared exactly, unlike the two frame rates, which may differ by just under 0.001: the
        // second place is the first plus 100 on x.
        Assert.Equal(slow.main + SecondCopy, slow.another);
        Assert.Equal(fast.main + SecondCopy, fast.another);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_objects_taking_the_balls_place_keep_the_hint_and_only_plain_ones_join_the_hint_list(bool hinted)
    {
        using var level = Start(scene => Ball(scene, floPower: 2f));
        level.Panel.AddObjToTipUIItem(level.Object("Pusher"));
        if (hinted) level.Panel.ShowTipUI();

        Push(level);
        level.Driver.StepUntil(() => level.Gone("Ball"), "the ball stops", 1000);

        Assert.Equal((true, true), (level.Active("RestL"), level.Active("RestR")));
        Assert.Equal((hinted, hinted), (level.OutlineOn("RestL"), level.OutlineOn("RestR")));
        // Either way the pusher has left the list. Without a hint the two plain objects take its
        // place; with one they are already lit and the list stays empty.
        Assert.Equal(hinted ? [] : ["RestL", "RestR"], level.Hints());
    }

    [Fact]
    public void A_ball_pushed_with_no_power_is_replaced_where_it_stands()
    {
        // With zero power there is no roll to wait for, so a single step after the push has to
        // bring the replacement.
        using var level = Start(scene => Ball(scene, floPower: 0f));
        var start = level.Object("Ball").Transform.Position;

        Push(level);
        level.Driver.Step();

        Assert.True(level.Gone("Ball"));
        Assert.Equal(start, level.Object("RestL").Transform.Position);
        Assert.Equal(start + SecondCopy, level.Object("RestR").Transform.Position);
    }

    [Fact]
    public void Continuing_another_objects_animation_sets_its_open_parameter()
    {
        using var level = Start(scene =>
        {
            var dancer = Add(scene, "Dancer", Open, new Animator { Controller = new AnimatorController().AddBool("open").AddState("Still") });
            Add(scene, "MusicBox", Covered, new Special_G01 { continueAnim = dancer.GetComponent<Animator>() });
        });
        level.Get<Special_G01>("MusicBox").ContinueAnim();
        Assert.True(level.Get<Animator>("Dancer").GetBool("open"));
    }

    private static (Vector3 main, Vector3 another) RollAndStop(float frameSeconds)
    {
        using var level = Start(scene => Ball(scene, floPower: 3f));
        // Set after Start has run its one frame, so the push and the whole roll use this rate. The
        // limit of 5000 frames is about 34.7 seconds at 144 a second.
        level.Driver.FrameSeconds = frameSeconds;
        Push(level);
        level.Driver.StepUntil(() => level.Gone("Ball"), "the ball stops", 5000);
        return (level.Object("RestL").Transform.Position, level.Object("RestR").Transform.Position);
    }

    private static void Push(LevelStage level) => level.Object("Pusher").Transform.Position = new Vector3(0, 0.5f, -0.6f);

    /// <summary>Two copies of a room 100 apart; the ball and its pusher in the first, one resting object in each.</summary>
    private static void Ball(Scene scene, float floPower)
    {
        var left = Copy(scene, "Left", 0, Vector3.Zero);
        var right = Copy(scene, "Right", 1, SecondCopy);
        // RestL and RestR start at x = 5 and x = -5 in their rooms, so a matching place later can
        // only come from the ball script.
        var restL = Add(scene, left, "RestL", new Vector3(5, 0.5f, 5), false, new Outline(), new FindDifferent());
        var restR = Add(scene, right, "RestR", new Vector3(-5, 0.5f, 5), false, new Outline(), new FindDifferent());
        var pusher = Add(scene, left, "Pusher", new Vector3(0, 0.5f, -3), true, new Outline());
        pusher.Tag = "Interactive";
        // Built by hand because Add would give it a box collider, while this ball needs a sphere
        // trigger. It is parented last, so it joins the scene with its components in place.
        var ball = new GameObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        ball.AddComponent(new Rigidbody { Drag = 1f, Friction = 1.5f });
        ball.AddComponent(new Special_B02 { floPower = floPower, mainBall = restL, anotherBall = restR, ballPush = pusher });
        ball.Transform.SetParent(left.Transform, worldPositionStays: false);
    }

    private static GameObject Copy(Scene scene, string name, int index, Vector3 offset)
    {
        var copy = new GameObject(name);
        copy.Transform.LocalPosition = offset;
        copy.AddComponent(new TwinCopy { Index = index, Offset = offset });
        scene.Add(copy);
        return copy;
    }
}

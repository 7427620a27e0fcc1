using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>The prop levels' own devices, pressed where the player sees them.</summary>
[Collection(EventBusCollection.Name)]
public class PropLevelTests
{
    [Fact]
    public void A_lit_bedside_lamp_glows_in_its_room_only_and_a_restart_brings_it_back_dark()
    {
        using var level = new ContentStage("C1");
        PressProp(level, "Left/BedsideLamp");
        level.Driver.Step(10);
        Assert.True(Bulb(level, "Left").IsEmissive);
        Assert.False(Bulb(level, "Right").IsEmissive);

        LSM.instance!.ReloadScene();
        var before = level.Object("Left/BedsideLamp");
        level.Driver.StepUntil(() => level.Stage.Scenes.Find("Left")?.Transform.Find("BedsideLamp")?.GameObject is { } lamp && lamp != before, "the restart", within: TwinRooms.TestKit.TestStage.AnswerTime);
        level.Driver.Step();
        Assert.False(Bulb(level, "Left").IsEmissive);
    }

    [Fact]
    public void The_drawer_opens_and_shows_its_watch_which_is_found_with_its_counterpart()
    {
        using var level = new ContentStage("C1");
        Assert.False(level.Object("Left/Nightstand/Drawer/Watch").ActiveSelf);

        PressProp(level, "Left/Nightstand/Drawer");
        level.Driver.StepSeconds(0.7f);

        Assert.True(level.Object("Left/Nightstand/Drawer/Watch").ActiveInHierarchy);
        Assert.True(level.Object("Left/Nightstand/Drawer").Transform.LocalPosition.Z < -0.8f);
        PressProp(level, "Left/Nightstand/Drawer/Watch");
        Assert.Equal(1, level.Panel.diffNum);
        Assert.False(level.Object("Right/Nightstand/Drawer/Watch").ActiveSelf);
    }

    [Fact]
    public void The_pushed_ball_is_replaced_at_its_resting_place_in_each_room()
    {
        using var level = new ContentStage("B2");
        var start = level.Object("Ball").Transform.Position;

        PressProp(level, "Left/Pusher");
        level.Driver.StepUntil(() => level.Stage.Scenes.Find("Ball", includeInactive: true) == null, "the ball stops", 600);

        var left = level.Object("Left/RestBall").Transform.Position;
        var right = level.Object("Right/RestBall").Transform.Position;
        Assert.True(left.Z > start.Z + 1f, $"the ball rolled from {start} to {left}");
        Assert.Equal(left + new Vector3(100, 0, 0), right);
        Assert.Contains(level.Object("Left/RestBall"), level.Panel.tipUIitem);
        Assert.DoesNotContain(level.Object("Left/Pusher"), level.Panel.tipUIitem);
    }

    private static Material Bulb(ContentStage level, string copy) =>
        level.Object($"{copy}/BedsideLamp/Bulb").GetComponent<MeshRenderer>()!.Material;

    private static void PressProp(ContentStage level, string path)
    {
        var target = level.Object(path);
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, target, out var point, out _), $"'{path}' is out of sight");
        level.Driver.Press(point);
    }
}

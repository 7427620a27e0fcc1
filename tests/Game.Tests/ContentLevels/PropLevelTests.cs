/*
 * Drives props such as a lamp, a drawer and a ball in loaded levels and checks the room copies,
 * the found count and the hint list that result. Each test opens its own ContentStage, and most
 * input goes through PressProp, which turns an object path into a screen point and presses there.
 * Results that need time are reached by stepping the driver, either for a fixed span or until a
 * condition holds. The hint theory runs one script over the rows of HintedReveals.
 */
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
        // The path is the same before and after the restart, so the wait compares object identity:
        // it ends only when the lamp found there is no longer the one held in before. Checking
        // only that a lamp exists could pass on the old one.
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
        // Only the left drawer was pressed. The pair counts as one find although the right watch
        // is not active.
        Assert.False(level.Object("Right/Nightstand/Drawer/Watch").ActiveSelf);
    }

    [Fact]
    public void The_pushed_ball_is_replaced_at_its_resting_place_in_each_room()
    {
        using var level = new ContentStage("B2");
        var start = level.Object("Ball").Transform.Position;

        PressProp(level, "Left/Pusher");
        // Inactive objects are included in the search, so the wait ends only when the ball is gone
        // from the scene, not when it is merely hidden.
        level.Driver.StepUntil(() => level.Stage.Scenes.Find("Ball", includeInactive: true) == null, "the ball stops", 600);

        var left = level.Object("Left/RestBall").Transform.Position;
        var right = level.Object("Right/RestBall").Transform.Position;
        Assert.True(left.Z > start.Z + 1f, $"the ball rolled from {start} to {left}");
        // The right room's copy rests exactly 100 units along X from the left one, so a ball that
        // comes to rest at x = 2 on the left must show at x = 102 on the right.
        Assert.Equal(left + new Vector3(100, 0, 0), right);
        // The hint list has to name the revealed ball and no longer the pusher, or a later hint
        // would point at a prop that has done its work.
        Assert.Contains(level.Object("Left/RestBall"), level.Panel.tipUIitem);
        Assert.DoesNotContain(level.Object("Left/Pusher"), level.Panel.tipUIitem);
    }

    /// <summary>Level, the hint's entry, what the player presses, the difference that comes up highlighted.</summary>
    public static TheoryData<string, string, string, string> HintedReveals() => new()
    {
        { "C1", "Left/Nightstand/Drawer", "Left/Nightstand/Drawer", "Left/Nightstand/Drawer/Watch" },
        { "C3", "Left/ToyChest/Lid", "Left/ToyChest/Lid", "Left/ToyChest/Teddy" },
        { "C4", "Left/Bookcase", "Left/Bookcase/DoorLeft", "Left/Bookcase/Books/Row1/Diary" },
        { "F1", "Left/Safe/Door", "Left/Safe/Door", "Left/Safe/Casket/Key" },
        { "F2", "Left/DustSheet", "Left/DustSheet", "Left/Painting" },
        { "G2", "Left/Wardrobe", "Left/Wardrobe/DoorLeft", "Left/Wardrobe/Clothes/Shirt" },
        { "B2", "Left/Pusher", "Left/Pusher", "Left/RestBall" },
    };

    /// <summary>
    /// The hinted object and the pressed one differ in C4 and G2, where the hint marks the whole
    /// furniture and the press goes to its left door.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintedReveals))]
    public void A_hint_on_what_hides_a_difference_follows_the_player_to_the_difference(string scene, string hinted, string pressed, string revealed)
    {
        using var level = new ContentStage(scene);
        var entry = level.Object(hinted);
        // With every other entry removed, ShowTipUI has only this object to highlight, so the
        // outcome does not depend on which hint it would choose.
        level.Panel.tipUIitem.RemoveAll(o => o != entry);
        level.Panel.ShowTipUI();
        Assert.True(entry.GetComponent<Outline>()!.Enabled);

        PressProp(level, pressed);
        level.Driver.StepSeconds(2.5f);

        var difference = level.Object(revealed);
        Assert.True(difference.ActiveInHierarchy, $"{revealed} is not shown");
        Assert.True(difference.GetComponent<Outline>()!.Enabled, $"{revealed} came up without the hint's highlight");
        // Pressing the revealed object proves that it can be seen and counted, not only that it is
        // active.
        PressProp(level, revealed);
        Assert.Equal(1, level.Panel.diffNum);
    }

    private static Material Bulb(ContentStage level, string copy) =>
        level.Object($"{copy}/BedsideLamp/Bulb").GetComponent<MeshRenderer>()!.Material;

    /// <summary>
    /// Fails with the path in its message when no screen point for the target is found, so a hidden
    /// prop is not mistaken for a press that had no effect.
    /// </summary>
    private static void PressProp(ContentStage level, string path)
    {
        var target = level.Object(path);
        Assert.True(DifferencePresser.TryScreenPoint(level.Stage, target, out var point, out _), $"'{path}' is out of sight");
        level.Driver.Press(point);
    }
}

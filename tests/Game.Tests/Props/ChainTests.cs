/*
 * Checks props that switch other objects on or off and hand a highlight on to them. Each test
 * passes Start a callback that places the props, and Start loads the level and runs one frame. The
 * test then presses an object through the driver or calls a prop's method directly, and reads back
 * which objects are active, which outlines are on and which names remain in the panel's hint list.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;
using TwinRooms.Game.Tests.CodeBuiltLevels;
using static TwinRooms.Game.Tests.Props.PropLevel;

namespace TwinRooms.Game.Tests.Props;

[Collection(EventBusCollection.Name)]
public class ChainTests
{
    [Fact]
    public void A_hinted_lid_shows_the_difference_with_the_highlight_and_gives_up_its_own()
    {
        using var level = Lid();
        // The lid joined the hint list in Lid, so showing the hint lights its outline. This is
        // checked first, or the later check that it is off could pass without a highlight ever
        // being there.
        level.Panel.ShowTipUI();
        Assert.True(level.OutlineOn("Lid"));

        level.Driver.PressObject("Lid");

        Assert.True(level.Active("Inside"));
        Assert.True(level.OutlineOn("Inside"));
        Assert.False(level.OutlineOn("Lid"));
        Assert.Empty(level.Hints());
    }

    [Fact]
    public void A_lid_tapped_without_a_hint_shows_the_difference_plain_and_a_second_tap_changes_nothing()
    {
        using var level = Lid();

        level.Driver.PressObject("Lid");
        Assert.True(level.Active("Inside"));
        Assert.False(level.OutlineOn("Inside"));
        Assert.Empty(level.Hints());

        // Finding the difference raises diffNum to 1. After that a second tap on the lid must
        // leave Inside inactive; a repeated reveal would switch it back on.
        level.Driver.PressObject("Inside");
        Assert.Equal(1, level.Panel.diffNum);
        level.Driver.PressObject("Lid");
        Assert.False(level.Active("Inside"));
        Assert.True(level.Active("Lid"));
    }

    [Fact]
    public void Chain_steps_with_an_empty_list_act_on_their_own_object()
    {
        // None of these props is given targetObjects. Start is not passed leftCovered, so Covered
        // is here just a place left of the middle.
        using var level = Start(scene =>
        {
            Add(scene, "Cover", Open, new Outline(), new OnMouseAppear { isTrigger = true });
            Add(scene, null, "Appears", Covered, false, new WaitForAppera());
            Add(scene, "Goes", Covered + Vector3.UnitY * 3, new WaitForDisappear());
            Add(scene, null, "Group", Covered - Vector3.UnitY * 3, false, new Outline(), new TransferOutline { isTrigger = true });
            Add(scene, "Cupboard", Open + Vector3.UnitY * 3, new Outline(), new Special_C04());
        });
        level.Panel.AddObjToTipUIItem(level.Object("Cover"));
        level.Panel.AddObjToTipUIItem(level.Object("Cupboard"));
        // Lit by hand, so that finding it off at the end proves the cupboard put it out.
        level.Object("Cupboard").GetComponent<Outline>()!.Enabled = true;

        level.Driver.PressObject("Cover");
        level.Get<WaitForAppera>("Appears").WaitAppera();
        level.Get<WaitForDisappear>("Goes").WaitDisappera();
        level.Get<TransferOutline>("Group").Transfer();
        level.Get<Special_C04>("Cupboard").WaitAppera();

        Assert.False(level.Active("Cover"));
        Assert.True(level.Active("Appears"));
        Assert.False(level.Active("Goes"));
        // the empty list returns before the trigger step
        Assert.True(level.Active("Group"));
        Assert.False(level.OutlineOn("Cupboard"));
        Assert.Empty(level.Hints());
    }

    [Fact]
    public void A_reveal_bound_to_an_animation_end_and_run_twice_reveals_once_then_shows_its_own_object()
    {
        using var level = Start(scene =>
        {
            var shelf = Hidden(scene, "Shelf", Open + Vector3.UnitY * 3);
            Add(scene, "Drawer", Open, new Outline(), new WaitForAppera { targetObjects = [shelf] });
        });
        var reveal = level.Get<WaitForAppera>("Drawer");
        Assert.True(reveal.isOutline);
        level.Panel.AddObjToTipUIItem(level.Object("Drawer"));
        level.Panel.ShowTipUI();

        reveal.WaitAppera();
        Assert.Equal((true, true, false), (level.Active("Shelf"), level.OutlineOn("Shelf"), level.OutlineOn("Drawer")));
        // Both are switched off by hand so the second run shows which object it touches: the shelf
        // stays off and the drawer comes on, the same result as a reveal with an empty list.
        level.Object("Shelf").SetActive(false);
        level.Object("Drawer").SetActive(false);

        reveal.WaitAppera();
        Assert.Equal((false, true), (level.Active("Shelf"), level.Active("Drawer")));
    }

    [Fact]
    public void A_highlighted_transfer_lights_its_targets_and_keeps_its_own_highlight()
    {
        using var level = Start(scene =>
        {
            var coat = Hidden(scene, "Coat", Open + Vector3.UnitY * 3);
            // The hanger has no Outline, so the transfer has to activate it without relying on
            // one.
            var bare = Add(scene, null, "Hanger", Covered, false);
            Add(scene, "Wardrobe", Open, new Outline(), new TransferOutline { targetObjects = [coat, bare] });
        });
        level.Object("Wardrobe").GetComponent<Outline>()!.Enabled = true;

        level.Get<TransferOutline>("Wardrobe").Transfer();

        Assert.Equal((true, true, true), (level.Active("Coat"), level.Active("Hanger"), level.OutlineOn("Coat")));
        Assert.True(level.OutlineOn("Wardrobe"));
        // Assert.Single with a condition fails on no match as well as on two, so exactly one log
        // line may end in " 1".
        Assert.Single(level.Log.Lines, l => l.EndsWith(" 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Highlight_copies_follow_their_source_when_read_and_switch_listed_outlines()
    {
        using var level = Start(scene =>
        {
            var a = Add(scene, "A", Open, new Outline { Enabled = false });
            var b = Add(scene, "B", Covered, new Outline());
            var plain = Add(scene, "Plain", Open + Vector3.UnitY * 3);
            Add(scene, "Connect", Covered + Vector3.UnitY * 3, new ConnectOutline { obj = plain, targetObjects = [a, b] });
            Add(scene, "Single", Covered - Vector3.UnitY * 3, new SetOutlineActive { targetObject = a, targetObjects = [a, b] });
            Add(scene, null, "Copy", Open - Vector3.UnitY * 3, false, new Special_F01 { obj = a, targetObjects = [b] });
        });

        // a source without an outline, never read: every target goes off
        level.Get<ConnectOutline>("Connect").SetOutline();
        Assert.Equal((false, false), (level.OutlineOn("A"), level.OutlineOn("B")));

        // A is both the single target and a member of the list. From both on, the single call puts
        // A out, and the list call then covers A again and B.
        var set = level.Get<SetOutlineActive>("Single");
        set.SetMutiplyOutlineActive();
        Assert.Equal((true, true), (level.OutlineOn("A"), level.OutlineOn("B")));
        set.SetSingleOutlineInactive();
        set.SetMutiplyOutlineInactive();
        Assert.Equal((false, false), (level.OutlineOn("A"), level.OutlineOn("B")));

        // the copy reads its source when it is switched on, not when it copies
        set.SetSingleOutlineActive();
        level.Object("Copy").SetActive(true);
        set.SetSingleOutlineInactive();
        // A is off again and B has been off since the list call, so a lit B can only come from the
        // state read while A was on.
        level.Get<Special_F01>("Copy").SetOutline();
        Assert.True(level.OutlineOn("B"));
    }

    [Fact]
    public void A_highlighted_reveal_of_the_cupboard_lights_the_grandchildren_only()
    {
        using var level = Start(scene =>
        {
            // Books and Bare are the targets. Book lies two levels below its target and has to
            // light; Row and Leaf lie one level below and must stay dark, like the targets
            // themselves.
            var books = Add(scene, null, "Books", Open + Vector3.UnitY * 3, false, new Outline { Enabled = false });
            var row = Add(scene, books, "Row", Vector3.Zero, true, new Outline { Enabled = false });
            Add(scene, row, "Book", Vector3.Zero, true, new Outline { Enabled = false });
            var bare = Add(scene, null, "Bare", Covered, false, new Outline { Enabled = false });
            Add(scene, bare, "Leaf", Vector3.Zero, true, new Outline { Enabled = false });
            Add(scene, "Cupboard", Open, new Outline(), new Special_C04 { targetObjects = [books, bare] });
        });
        level.Object("Cupboard").GetComponent<Outline>()!.Enabled = true;

        level.Get<Special_C04>("Cupboard").WaitAppera();

        Assert.Equal((true, true), (level.Active("Books"), level.Active("Bare")));
        Assert.True(level.OutlineOn("Books/Row/Book"));
        Assert.False(level.OutlineOn("Books") || level.OutlineOn("Books/Row") || level.OutlineOn("Bare") || level.OutlineOn("Bare/Leaf"));
        Assert.False(level.OutlineOn("Cupboard"));
    }

    /// <summary>
    /// Builds a lid whose press reveals Inside, which carries a FindDifferent and so counts as a
    /// difference when pressed. The lid goes on the hint list after Start, because its object has
    /// to be loaded first. The caller owns the returned level and disposes it.
    /// </summary>
    private static LevelStage Lid()
    {
        var level = Start(scene =>
        {
            var inside = Hidden(scene, "Inside", Open + Vector3.UnitY * 3, difference: true);
            Add(scene, "Lid", Open, new Outline(), new OnMouseAppear { targetObjects = [inside] });
        });
        level.Panel.AddObjToTipUIItem(level.Object("Lid"));
        return level;
    }
}

/*
 * Checks the hint list of the game panel and the outlines that a hint draws. ShowTipUI takes an
 * entry off tipUIitem and outlines that difference together with its counterpart, and the tests
 * read the result from the list and from the stage's rendering. Levels with RangeNum 0 start with
 * an empty list that a test fills by hand, while the others draw every candidate, so the list's
 * content is known without a seed.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

[Collection(EventBusCollection.Name)]
public class HintTests
{
    [Fact]
    public void A_hint_with_nothing_left_changes_nothing()
    {
        // Two candidates exist but none is drawn, so the hint is asked of an empty list and has to
        // return without an error or an outline.
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 2, RangeNum = 0 }.Build));
        level.Load("A1").Driver.Step();

        level.Panel.ShowTipUI();

        Assert.Empty(level.Panel.tipUIitem);
        Assert.Empty(level.Stage.Rendering.Outlines);
    }

    [Fact]
    public void A_hint_outlines_a_difference_and_its_counterpart_and_never_picks_them_again()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 2, RangeNum = 2, DiffObjNum = 5 }.Build));
        level.Load("A1").Driver.Step();
        var panel = level.Panel;

        panel.ShowTipUI();
        var first = OutlinedNames(level);
        Assert.Equal(2, first.Count);
        // Which pair comes first is random, so the test compares the last characters: "m1" and
        // "twin1" both end in 1. This works only while the candidate numbers have a single digit.
        Assert.Equal(first[0][^1], first[1][^1]);
        Assert.Single(panel.tipUIitem);

        panel.ShowTipUI();
        // The first pair stays outlined, so two hints give 2 + 2 = 4 distinct outlines. Picking
        // the same pair twice would leave 2 outlines.
        Assert.Equal(4, OutlinedNames(level).Count);
        Assert.Empty(panel.tipUIitem);
    }

    [Fact]
    public void Finding_a_hinted_difference_removes_nothing_more_from_the_hints()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 2, RangeNum = 2, DiffObjNum = 5 }.Build));
        level.Load("A1").Driver.Step();
        var panel = level.Panel;
        // Taking m2 out leaves m1 as the sole choice, which makes the hint predictable. Once m1 is
        // hinted and off the list, m2 goes back in, so a removal too many at the find would show
        // as an empty list.
        panel.RemoveObjFromTipUIItem(level.Object("m2"));
        panel.ShowTipUI();
        panel.AddObjToTipUIItem(level.Object("m2"));

        // The counterpart is pressed, not the listed m1, and the outlines of both copies must go
        // with the find.
        level.Driver.PressObject("twin1");

        Assert.Equal(["m2"], panel.tipUIitem.Select(o => o.Name));
        Assert.Empty(level.Stage.Rendering.Outlines);
    }

    [Fact]
    public void A_hint_on_a_plain_object_removes_it_and_shows_nothing()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 1, RangeNum = 0 }.Build));
        level.Load("A1").Driver.Step();
        // This object has neither a FindDifferent nor an Outline, so the hint has no counterpart
        // to look up and nothing to outline, yet the entry must still leave the list.
        var plain = level.Stage.Scenes.ActiveScene.CreateObject("Plain");
        level.Panel.AddObjToTipUIItem(plain);

        level.Panel.ShowTipUI();

        Assert.Empty(level.Panel.tipUIitem);
        Assert.Empty(level.Stage.Rendering.Outlines);
    }

    [Fact]
    public void Removing_takes_one_occurrence_and_ignores_absent_objects()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 1, RangeNum = 0 }.Build));
        level.Load("A1").Driver.Step();
        var panel = level.Panel;
        var a = level.Stage.Scenes.ActiveScene.CreateObject("A");
        var b = level.Stage.Scenes.ActiveScene.CreateObject("B");
        panel.AddObjToTipUIItem(a);
        panel.AddObjToTipUIItem(b);
        panel.AddObjToTipUIItem(a);

        // From [a, b, a] the first a goes and the later one stays, giving [b, a]. The second call
        // passes an object that was never listed and must change nothing.
        panel.RemoveObjFromTipUIItem(a);
        panel.RemoveObjFromTipUIItem(level.Stage.Scenes.ActiveScene.CreateObject("Absent"));

        Assert.Equal([b, a], panel.tipUIitem);
    }

    /// <summary>
    /// Sorted, because the order of the outlines is not what the tests check, and copied to a list,
    /// so a later hint does not alter names already read.
    /// </summary>
    private static List<string> OutlinedNames(LevelStage level) =>
        level.Stage.Rendering.Outlines.Select(o => o.Name).Order().ToList();
}

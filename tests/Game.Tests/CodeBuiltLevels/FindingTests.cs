/*
 * Checks what a tap on a difference does to the count, the count text, the hint list and the
 * labels. Each test describes a level with LevelScene, loads it in a LevelStage and steps one
 * frame, so that the candidates are drawn before anything is pressed. It then presses objects by
 * name through the driver and reads the result from the panel and the scene. DiffObjNum is set
 * apart from the number of candidates drawn, so a count text shows which of the two it follows.
 */
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

[Collection(EventBusCollection.Name)]
public class FindingTests
{
    [Theory]
    [InlineData("m2", "twin2")]
    [InlineData("twin2", "m2")]
    public void Tapping_either_copy_hides_both_counts_one_and_drops_both_from_the_hints(string tapped, string counterpart)
    {
        // RangeNum equals Candidates, so all three pairs are drawn and m2 is present whatever the
        // random order. Five finds are needed, so one tap cannot win the level.
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 3, RangeNum = 3, DiffObjNum = 5 }.Build));
        level.Load("A1").Driver.Step();

        level.Driver.PressObject(tapped);

        Assert.False(level.Active(tapped));
        Assert.False(level.Active(counterpart));
        Assert.Equal(1, level.Panel.GetDiffNum());
        Assert.Equal("1/5", level.Get<Text>("DiffNumText").Value);
        Assert.DoesNotContain(level.Panel.tipUIitem, o => o.Name is "m2" or "twin2");
        // The hints hold one entry for a pair, not two: three pairs drawn less the one found
        // leaves 2.
        Assert.Equal(2, level.Panel.tipUIitem.Count);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void The_count_text_counts_towards_the_level_s_own_number_of_differences(int diffObjNum)
    {
        // Nine pairs are drawn while the total is 5 or 8, so a text built from the number drawn
        // would read "0/9" and fail.
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 9, RangeNum = 9, DiffObjNum = diffObjNum }.Build));
        level.Load("A1").Driver.Step();

        Assert.Equal($"0/{diffObjNum}", level.Get<Text>("DiffNumText").Value);
        for (var i = 1; i <= 3; i++) level.Driver.PressObject($"m{i}");
        Assert.Equal($"3/{diffObjNum}", level.Get<Text>("DiffNumText").Value);
    }

    [Fact]
    public void A_tap_on_an_interface_element_above_a_difference_finds_nothing()
    {
        // m1 stands at x = -7, in the left half that the blocking image covers, so the press lands
        // on the image first.
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 3, RangeNum = 3, LeftHalfCovered = true }.Build));
        level.Load("A1").Driver.Step();

        level.Driver.PressObject("m1");

        Assert.True(level.Active("m1"));
        Assert.True(level.Active("twin1"));
        Assert.Equal(0, level.Panel.diffNum);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "12已找到！")]
    public void In_test_state_a_find_shows_its_label_named_without_m_and_a(bool testState, string shown)
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 12, RangeNum = 12, DiffObjNum = 20, TestState = testState }.Build));
        level.Load("A1").Driver.Step();

        // Two finds in a row: only the label of the later one, m12, may be active at the end, and
        // its text takes the 12 from the object's name. Outside test state both finds still count,
        // giving 2/20, but the label stays inactive and empty.
        level.Driver.PressObject("m3");
        level.Driver.PressObject("m12");

        Assert.Equal(testState, level.Active("Label12"));
        Assert.False(level.Active("Label3"));
        Assert.Equal(shown, level.Get<Text>("Label12/Text").Value);
        Assert.Equal("2/20", level.Get<Text>("DiffNumText").Value);
    }
}

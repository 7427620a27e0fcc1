/*
 * Checks that a slider keeps its value inside its range, turns pointer positions on the track into
 * values, and keeps the fill rectangle's anchors in step. Pointer tests go through UiStage, where
 * each press, move or release runs a frame, so a change is reported in the frame that caused it.
 */
using System.Numerics;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// NaN falls back to the minimum, and a minimum above the maximum still bounds the value (12
    /// becomes 10). With whole numbers the result must also stay inside fractional limits: for 0.5
    /// to 3.5, setting 0 gives 1 and setting 9 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(2f, 10f, true, 4.6f, 5f)]
    [InlineData(2f, 10f, true, 0f, 2f)]
    [InlineData(0.5f, 3.5f, true, 0f, 1f)]
    [InlineData(0.5f, 3.5f, true, 9f, 3f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    public void The_value_is_kept_in_range_and_rounded_to_whole_numbers_when_asked(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiStage();
        var slider = ui.Control<Slider>("Slider", 0, 0, 100, 20);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_track_moves_the_value_and_reports_real_changes_only()
    {
        using var ui = new UiStage();
        var slider = ui.Control<Slider>("Slider", 100, 0, 400, 40);
        slider.FillRect = ui.Element("Fill", Vector2.Zero, Vector2.One, parent: slider.GameObject).GetComponent<RectTransform>();
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The track runs from x 100 to 500, so 200 gives (200 - 100) / 400 = 0.25 and 300 gives
        // 0.5.
        ui.Press(new Vector2(200, 20));
        ui.MoveTo(new Vector2(300, 30));
        // Only the height differs here, so no change may be reported.
        ui.MoveTo(new Vector2(300, 5));
        // Past the end of the track the drag still holds the slider, and the value stops at 1.
        ui.MoveTo(new Vector2(900, 5));
        ui.Release();
        // After the release a move must leave the value alone.
        ui.MoveTo(new Vector2(100, 5));

        Assert.Equal([0.25f, 0.5f, 1f], changes);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void A_vertical_slider_follows_the_pointer_height()
    {
        using var ui = new UiStage();
        var slider = ui.Control<Slider>("Height", 0, 100, 40, 200);
        slider.Direction = SliderDirection.BottomToTop;
        slider.MinValue = 0;
        slider.MaxValue = 10;

        // The track spans y 100 to 300, so 150 is a quarter of the way up and gives 2.5 of 10.
        ui.Tap(new Vector2(20, 150));

        Assert.Equal(2.5f, slider.Value);
    }

    /// <summary>
    /// The value stays 0.25 while its share of the range changes: 0.25 / 2 = 0.125, and (0.25 + 1)
    /// / 2 = 0.625. Reversed, the fill grows from the right, from 0.75 to 1.
    /// </summary>
    public static TheoryData<string, Action<Slider>, float, float> RangeAndDirectionChanges => new()
    {
        { "wider range", s => s.MaxValue = 2f, 0f, 0.125f },
        { "lower minimum", s => s.MinValue = -1f, 0f, 0.625f },
        { "reversed", s => s.Direction = SliderDirection.RightToLeft, 0.75f, 1f },
    };

    [Theory]
    [MemberData(nameof(RangeAndDirectionChanges))]
    public void The_fill_follows_a_change_of_range_or_direction_that_keeps_the_value(string change, Action<Slider> apply, float fillFrom, float fillTo)
    {
        using var ui = new UiStage();
        var slider = ui.Control<Slider>("Slider", 0, 0, 100, 20);
        var fill = ui.Element("Fill", Vector2.Zero, Vector2.One, parent: slider.GameObject).GetComponent<RectTransform>()!;
        slider.FillRect = fill;
        slider.Value = 0.25f;

        apply(slider);

        Assert.Equal(0.25f, slider.Value);
        Assert.True(fill.AnchorMin.X == fillFrom && fill.AnchorMax.X == fillTo, $"{change}: fill {fill.AnchorMin.X}..{fill.AnchorMax.X}");
    }
}

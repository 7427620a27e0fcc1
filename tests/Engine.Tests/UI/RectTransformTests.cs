/*
 * Checks how RectTransform turns anchors, offsets, parent and scale into a pixel rectangle
 * measured from the bottom left. Each test builds elements through UiStage and reads ScreenRect,
 * or the offsets that the size and position helpers write.
 */
using System.Numerics;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// An edge is the anchor's share of the screen plus its offset. In the 1280x720 bar, left is 0
    /// + 10, bottom 720 - 60 = 660, right 1280 - 10 = 1270 and top 710, giving 1260x50. A reference
    /// height of 720 on a 1440 screen doubles the offsets: 1280 - 200 = 1080.
    /// </summary>
    public static TheoryData<int, int, float, Vector2, Vector2, Vector2, Vector2, UiRect> Layouts => new()
    {
        // centred box of fixed size follows the centre of a resized screen
        { 1280, 720, 0, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(100, 50), new UiRect(540, 310, 200, 100) },
        { 640, 360, 0, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(100, 50), new UiRect(220, 130, 200, 100) },
        // a bar stretched along the top with margins
        { 1280, 720, 0, new(0, 1), new(1, 1), new(10, -60), new(-10, -10), new UiRect(10, 660, 1260, 50) },
        { 800, 600, 0, new(0, 1), new(1, 1), new(10, -60), new(-10, -10), new UiRect(10, 540, 780, 50) },
        // with a reference height the offsets grow with the screen
        { 2560, 1440, 720, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(100, 50), new UiRect(1080, 620, 400, 200) },
        { 1280, 720, 720, new(0, 0), new(0, 0), new(20, 20), new(120, 70), new UiRect(20, 20, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_offsets_place_the_element_in_the_current_screen(int width, int height, float referenceHeight,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, UiRect expected)
    {
        using var ui = new UiStage();
        ui.Canvas.ReferenceHeight = referenceHeight;
        var rect = ui.Element("Panel", anchorMin, anchorMax, offsetMin, offsetMax).GetComponent<RectTransform>()!;

        // Resizing after the element exists proves that ScreenRect follows the current screen and
        // not the one it was created on.
        ui.Stage.Screen.Set(width, height);

        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_follows_its_scale()
    {
        using var ui = new UiStage();
        var panel = ui.Box("Panel", 100, 100, 400, 200);
        // The right half of the panel spans x 300 to 500; margins of 10 leave 310 to 490.
        var child = ui.Element("Half", new(0.5f, 0), new(1, 1), new(10, 10), new(-10, -10), panel).GetComponent<RectTransform>()!;
        Assert.Equal(new UiRect(310, 110, 180, 180), child.ScreenRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // the panel shrinks about its centre (300, 200) to 200x100; the child's margins halve
        Assert.Equal(new UiRect(305, 155, 90, 90), child.ScreenRect);
    }

    [Fact]
    public void Size_and_position_helpers_keep_the_pivot()
    {
        using var ui = new UiStage();
        var rect = ui.Element("Box", new(0.5f, 0.5f), new(0.5f, 0.5f)).GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(200, 100);
        // The size alone gives offsets of -100 to 100 across; moving by 50 shifts both, to -50 and
        // 150.
        rect.AnchoredPosition = new Vector2(50, 0);

        Assert.Equal(new Vector2(-50, -50), rect.OffsetMin);
        Assert.Equal(new Vector2(150, 50), rect.OffsetMax);
    }
}

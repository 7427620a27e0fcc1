/*
 * Checks the geometry of the heads-up display in a running level at several window sizes. After
 * resizing and one step, the screen rectangles of the drawn graphics are compared with the camera
 * views, and then the controls with the window's sides and with one another. All comparisons share
 * one overlap test with a small tolerance.
 */
using TwinRooms.Engine.UI;

namespace TwinRooms.Game.Tests.ContentLevels;

/// <summary>The display stands beside the views on every window shape: no control over a room, none over another.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)] // the smallest window
    [InlineData(1280, 1024)]
    public void No_control_of_the_display_lies_over_a_view_or_over_another_control(int width, int height)
    {
        using var level = new ContentStage("K1");
        level.Stage.Screen.Set(width, height);
        // The rectangles below are read only after a step has run at the new window size.
        level.Driver.Step();

        // everything the display draws, but the line between the two views
        var drawn = level.Stage.Ui.DrawOrder
            .Where(g => g.IsActiveAndEnabled && g.Name != "Divider")
            .Select(g => (g.Name, Rect: g.ScreenRect))
            .ToList();
        Assert.NotEmpty(drawn);
        var views = level.Stage.Cameras.All.Select(c => c.PixelRect).ToList();
        Assert.Equal(2, views.Count);
        // Two views whose widths add up to the window's, within a pixel, leave no room for a side
        // column, so the display has to fit above or below them.
        Assert.Equal(width, views.Sum(v => v.Width), 1f);
        foreach (var (name, rect) in drawn)
            foreach (var view in views)
                Assert.False(Overlap(rect, new UiRect(view.X, view.Y, view.Width, view.Height)), $"'{name}' {rect} lies over a view {view}");

        var bar = level.Driver.Get<RectTransform>("HudBar").Transform;
        var controls = Enumerable.Range(0, bar.ChildCount).Select(i => bar.GetChild(i).GameObject)
            .Append(level.Driver.Find("Countdown"))
            .Select(go => (go.Name, Rect: RectTransform.Of(go).ScreenRect)).ToList();
        foreach (var a in controls)
        {
            Assert.True(a.Rect.X >= 0 && a.Rect.XMax <= width, $"'{a.Name}' {a.Rect} leaves the window");
            foreach (var b in controls)
                if (a.Name != b.Name) Assert.False(Overlap(a.Rect, b.Rect), $"'{a.Name}' {a.Rect} overlaps '{b.Name}' {b.Rect}");
        }
    }

    /// <summary>
    /// Rectangles must intrude by more than half a pixel on both axes to count. With a ending at
    /// 100, b starting at 99.6 passes (99.6 &lt; 99.5 is false), while b starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}

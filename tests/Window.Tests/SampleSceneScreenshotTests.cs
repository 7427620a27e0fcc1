/*
 * Examines the one picture that SampleSceneRunFixture took of the sample scene, a 1280 x 720 image
 * with two views side by side. The tests read pixels at screen points counted from the bottom left
 * and compare them with the background colour, with the other view or with the text's rectangle in
 * the stage. Colours are matched with tolerances, and areas by counting samples.
 */
using System.Numerics;
using TwinRooms.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class SampleSceneScreenshotTests(SampleSceneRunFixture run) : IClassFixture<SampleSceneRunFixture>
{
    /// <summary>
    /// Has to match the Text value in the scene character for character, as the banner test finds
    /// its object by it.
    /// </summary>
    private const string Line = "恭喜您获得下一关卡解锁权限 3/5 通关次数：0";
    /// <summary>
    /// Adding this to x gives the same place in the right view.
    /// </summary>
    private const int HalfWidth = 640;

    // the views' camera background, #1E2A38
    private static readonly RlColor Background = new(30, 42, 56, 255);

    private readonly Screenshot picture = run.Picture;

    [Fact]
    public void The_sample_loads_and_draws_without_an_error()
    {
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(20, 600)]
    [InlineData(620, 620)]
    public void Both_views_show_the_camera_background_above_the_room(int x, int y)
    {
        // y counts upwards, so 600 and 620 lie near the top of the 720 rows.
        foreach (var point in new[] { new Vector2(x, y), new Vector2(x + HalfWidth, y) })
            Assert.True(Screenshot.Near(picture.At(point), Background, 6), $"at {point}: expected the background {Background}, got {picture.At(point)}");
    }

    [Fact]
    public void Both_halves_show_the_same_room_at_the_same_place()
    {
        int samples = 0, room = 0, mirrored = 0;
        // The grid has 45 rows of 62 points, 2790 samples. More than 1395 must differ from the
        // background and more than 2371 must match their twin.
        for (var y = 100; y <= 540; y += 10)
        {
            for (var x = 10; x < HalfWidth - 10; x += 10)
            {
                var left = picture.At(new Vector2(x, y));
                var right = picture.At(new Vector2(x + HalfWidth, y));
                samples++;
                if (!Screenshot.Near(left, Background, 12)) room++;
                if (Screenshot.Near(left, right, 16)) mirrored++;
            }
        }
        // Without this check two empty views would match perfectly and pass.
        Assert.True(room > samples / 2, $"only {room} of {samples} points of the left view show anything but the background");
        // the differences between the twins cover only a few points
        Assert.True(mirrored > samples * 85 / 100, $"only {mirrored} of {samples} points match between the two views");
    }

    [Fact]
    public void The_line_is_drawn_in_white_inside_its_rectangle_and_nowhere_else_on_the_banner()
    {
        // Single fails the test when the line is missing or appears twice.
        var text = run.Stage.Scenes.FindObjectsOfType<Text>().Single(t => t.Value == Line);
        var inner = text.RectTransform.ScreenRect;
        var banner = text.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;

        int insideWhite = 0, insideDark = 0, insideAll = 0, outsideWhite = 0;
        for (var y = (int)banner.Y; y < (int)banner.YMax; y++)
        {
            for (var x = (int)banner.X; x < (int)banner.XMax; x++)
            {
                // The middle of the pixel, so a rectangle edge on a whole number puts the pixel
                // clearly on one side.
                var point = new Vector2(x + 0.5f, y + 0.5f);
                var pixel = picture.At(point);
                var white = pixel is { R: >= 200, G: >= 200, B: >= 200 };
                if (!inner.Contains(point))
                {
                    if (white) outsideWhite++;
                    continue;
                }
                // Pixels between white and dark, such as smoothed glyph edges, count only here.
                // The dark ones must still make up more than half of all.
                insideAll++;
                if (white) insideWhite++;
                else if (Screenshot.Luma(pixel) < 60) insideDark++;
            }
        }

        Assert.True(insideWhite >= 300, $"only {insideWhite} white pixels in the text's rectangle {inner}");
        Assert.True(insideDark > insideAll / 2, $"the text's background is not dark: {insideDark} of {insideAll} pixels");
        Assert.Equal(0, outsideWhite);
    }
}

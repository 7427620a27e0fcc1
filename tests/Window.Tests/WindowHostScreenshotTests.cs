/*
 * Checks one rendered picture of the two-camera scene: backgrounds, boxes, emission, models,
 * textures and outlines. The fixture runs the window once for the class and the tests only read
 * its picture, scene and log, so their order does not matter. Positions to sample are mostly found
 * by projecting an object through its camera, and expected colours come from the scene's constants
 * after the tint is applied. Colour checks allow a tolerance, since lighting and rounding shift
 * the exact values.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowHostScreenshotTests(WindowRunFixture run) : IClassFixture<WindowRunFixture>
{
    private readonly Screenshot picture = run.Picture;
    private readonly TwoViewScene scene = run.Scene;

    [Fact]
    public void Each_view_fills_its_half_with_its_background_colour_graded_by_the_profile()
    {
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Two opposite corners of each half are sampled. With the seam at x = 640, the points at
        // 600 and 680 lie 40 pixels to either side of it, so a view of the wrong width shows up.
        AssertColour(TwoViewScene.LeftBackground, new Vector2(40, 40));
        AssertColour(TwoViewScene.LeftBackground, new Vector2(600, 680));
        AssertColour(TwoViewScene.RightBackground, new Vector2(680, 40));
        AssertColour(TwoViewScene.RightBackground, new Vector2(1240, 680));
    }

    [Fact]
    public void Boxes_land_where_their_camera_projects_them_and_emission_brightens_one()
    {
        // Plain and glowing share the same grey and differ in emission, so the brightness gap
        // tested below comes from the glow.
        var plain = picture.At(Project(scene.Left, scene.Plain));
        var glowing = picture.At(Project(scene.Left, scene.Glowing));
        var outlined = picture.At(Project(scene.Right, scene.Outlined));

        // A box that was not drawn would leave the graded background at its projected centre, so
        // differing from that colour is the sign that it is there.
        Assert.False(Screenshot.Near(plain, Graded(TwoViewScene.LeftBackground), 20), $"plain box missing: {plain}");
        Assert.False(Screenshot.Near(outlined, Graded(TwoViewScene.RightBackground), 20), $"outlined box missing: {outlined}");
        Assert.False(Screenshot.Near(outlined, ToPixel(TwoViewScene.OutlineColor), 40), "the outline covers its object");
        Assert.True(Screenshot.Luma(glowing) > Screenshot.Luma(plain) + 40, $"glowing {glowing} is not clearly brighter than plain {plain}");
    }

    [Fact]
    public void Models_and_textures_come_from_the_content_folder_and_a_missing_model_is_a_logged_box()
    {
        var left = Graded(TwoViewScene.LeftBackground);
        var model = picture.At(Project(scene.Left, scene.Model));
        var missing = picture.At(Project(scene.Left, scene.MissingModel));
        var textured = picture.At(Project(scene.Left, scene.Textured));

        Assert.False(Screenshot.Near(model, left, 20), $"model missing: {model}");
        Assert.False(Screenshot.Near(missing, left, 20), $"stand-in box missing: {missing}");
        // The texture is pure green and the material sets no colour; the margin of 60 leaves room
        // for shading.
        Assert.True(textured.G > textured.R + 60 && textured.G > textured.B + 60, $"textured box is not green: {textured}");
        // The fixture draws several frames, so a single error also shows that the missing file is
        // not reported again on each one.
        var errors = run.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains(TwoViewScene.MissingModelPath, errors[0]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void The_outline_surrounds_the_outlined_box_at_its_width(int dx, int dy)
    {
        var centre = Project(scene.Right, scene.Outlined);
        var outline = ToPixel(TwoViewScene.OutlineColor);
        // Walks from the box centre in one direction until the outline colour appears. The limit
        // of 100 steps turns a missing outline into a clear failure.
        var step = 0;
        while (step < 100 && !Screenshot.Near(picture.At(centre + new Vector2(dx, dy) * step), outline, 40)) step++;
        Assert.True(step < 100, $"no outline colour found going ({dx}, {dy}) from the box centre {centre}");
        // Counts on from the first outline pixel until the colour ends. With a width of 4, a
        // result of 3 to 5 passes, which allows for a blended or rounded edge pixel.
        var width = 0;
        while (Screenshot.Near(picture.At(centre + new Vector2(dx, dy) * (step + width)), outline, 40)) width++;
        Assert.InRange(width, TwoViewScene.OutlineWidth - 1, TwoViewScene.OutlineWidth + 1);
    }

    [Fact]
    public void An_outline_at_the_edge_of_one_view_does_not_spill_into_the_next()
    {
        // The left edge of the right view, 640 in a picture 1280 wide.
        var edge = (int)MathF.Round(scene.Right.PixelRect.X);
        var centre = Project(scene.Left, scene.EdgeOutlined);
        // Guards the scan below: if the box were far from the seam, finding no outline there would
        // prove nothing.
        Assert.True(centre.X < edge && centre.X > edge - 40, $"the edge box is not at the view's edge: {centre}");
        var outline = ToPixel(TwoViewScene.OutlineColor);
        // Covers the first 6 columns of the right view, more than the outline's width of 4, over
        // 81 rows around the box centre.
        for (var dy = -40; dy <= 40; dy++)
        for (var x = edge; x < edge + 6; x++)
        {
            var at = new Vector2(x, centre.Y + dy);
            Assert.False(Screenshot.Near(picture.At(at), outline, 40), $"outline colour in the right view at {at}");
        }
    }

    /// <summary>
    /// Drops the depth and keeps the pixel position. The result goes to the picture without a flip,
    /// so both must count y in the same direction.
    /// </summary>
    private static Vector2 Project(Camera camera, GameObject target)
    {
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private void AssertColour(TwinRooms.Engine.Rendering.Color background, Vector2 at)
    {
        var expected = Graded(background);
        var actual = picture.At(at);
        Assert.True(Screenshot.Near(actual, expected, 3), $"at {at}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Multiplies each channel by the tint, as the whole picture is graded: the right background's
    /// blue of 0.8 becomes 0.4, which is 102 as a byte.
    /// </summary>
    private static RlColor Graded(TwinRooms.Engine.Rendering.Color c)
    {
        var tint = TwoViewScene.Tint;
        return ToPixel(new TwinRooms.Engine.Rendering.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B));
    }

    /// <summary>
    /// Applies no tint. The outline colour can be compared this way because its blue is 0, which
    /// halving leaves unchanged.
    /// </summary>
    private static RlColor ToPixel(TwinRooms.Engine.Rendering.Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)255);
}

/*
 * Runs the game with a real window and judges it by the pictures it saves. The first test
 * autoplays A1 with a screenshot path, then reads the log, the texts still in the scene and a
 * sample pixel of the win panel. The second renders a level cover through the command-line entry
 * point and samples its edges, middle and range of colours. Both need DISPLAY to be set, and both
 * load the picture with Raylib and unload it in a finally block.
 */
using Raylib_cs;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.UI;

namespace TwinRooms.App.Tests;

/// <summary>A level played to its end in a real window, the way `--autoplay` shows it.</summary>
public sealed class LevelWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-level-window-").FullName;

    [Fact]
    public async Task A1_played_in_the_window_ends_on_its_win_panel_with_the_display_showing_five_of_five()
    {
        // Without a screen the test fails at once with instructions, not later with a window
        // error.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a window; run it with the test command in README.md's Test section, which starts a virtual screen.");
        var shot = Path.Combine(folder, "a1.png");
        var options = new AppOptions { Scene = "A1", DataDir = Path.Combine(folder, "data"), Autoplay = true, Screenshot = shot };
        var log = new MemoryLogSink();
        // The session stays open until the method ends, because the scene's texts are read after
        // Run has returned.
        await using var session = await GameSession.StartAsync(options);
        session.Logger.AddSink(log);

        Assert.Equal(0, session.Run(options));

        Assert.True(log.Contains("Autoplay: level won"), string.Join("\n", log.Lines));
        var texts = session.Stage.Scenes.FindObjectsOfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains("5/5", texts);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // the win panel's card (#1E2A38, as the menu's dialogs) lies over the middle of the window, beside its cover picture
            var middle = Raylib.GetImageColor(image, 380, 300);
            // Each channel may be off by up to 7: red 0x1E is 30, so 23 to 37 passes.
            Assert.True(Math.Abs(middle.R - 0x1E) < 8 && Math.Abs(middle.G - 0x2A) < 8 && Math.Abs(middle.B - 0x38) < 8, $"the middle of the picture is {middle}, not the win panel");
        }
        finally
        {
            // LoadImage allocates memory outside the garbage collector, so it is released even
            // when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public async Task A_cover_is_the_level_s_room_alone_filling_a_small_picture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a window; run it with the test command in README.md's Test section, which starts a virtual screen.");
        var cover = Path.Combine(folder, "k1.png");

        // Runs the real argument parsing and rendering inside this process, so the result is the
        // exit code that a shell would see.
        var code = await GameProgram.RunAsync(["--render-cover", "K1", cover, "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(0, code);
        var image = Raylib.LoadImage(cover);
        try
        {
            Assert.Equal((CoverFraming.Width, CoverFraming.Height), (image.Width, image.Height));
            // no display in it: the top corners show the view's background, the middle shows the room
            var corner = Raylib.GetImageColor(image, 2, 2);
            // and the view reaches the top edge: no band is left where the display's bar would be
            var top = Raylib.GetImageColor(image, image.Width / 2, 1);
            // The three channels are summed: pure black gives 0, (10, 10, 10) gives 30 and still
            // fails, and (11, 10, 10) passes.
            Assert.True(top.R + top.G + top.B > 30, $"the top edge is {top}, a band the view leaves black");
            var middle = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            // The channel differences are added up, so a strong change in one channel counts as
            // much as smaller ones in all three.
            Assert.True(Math.Abs(corner.R - middle.R) + Math.Abs(corner.G - middle.G) + Math.Abs(corner.B - middle.B) > 60,
                $"the middle {middle} looks like the background {corner}");
            // Every eighth pixel in both directions is enough to tell a furnished room from a
            // nearly flat picture, and keeps the loop short.
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 8)
                for (var x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Dividing by 16 leaves 16 steps per channel, packed into one number, so light
                    // shading does not count as a new colour. For example (30, 42, 56) and (31,
                    // 47, 63) both become steps 1, 2, 3, which is 291.
                    colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | (c.B / 16));
                }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the room does not show");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // Pooled connections are released first so that the database file in the folder can be
        // deleted; a folder that still resists is left behind without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/*
 * Checks how the command line is parsed and how the game ends when its content is damaged. The
 * damage tests copy the real content folder to a temporary one, spoil a single file there and
 * point the content environment variable at the copy before starting the game. They expect exit
 * code 1 and a message naming the spoilt file. The variable and Console.Error belong to the whole
 * process, so each test puts back what it changed in a finally block.
 */
namespace TwinRooms.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(["--scene", "A1", "--data-dir", "/tmp/d", "--server", "https://example.test", "--headless", "--frames", "120", "--autoplay", "--size", "2560x1080"]);
        // The whole object is compared by value, so an option missing from the expected one must
        // have kept its default.
        Assert.Equal(new AppOptions { Scene = "A1", DataDir = "/tmp/d", Server = "https://example.test", Headless = true, Frames = 120, Autoplay = true, Size = (2560, 1080) }, o);
    }

    [Fact]
    public void A_cover_takes_its_scene_and_file()
    {
        Assert.Equal(("K1", "covers/k1.png"), AppOptions.Parse(["--render-cover", "K1", "covers/k1.png"]).RenderCover);
    }

    /// <summary>
    /// The cases cover a frame count below 1 or not a number, a missing value, an unknown option,
    /// malformed sizes, and options that exclude each other, such as a cover with --headless or
    /// --scene. 640x480 is well formed and still refused.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "640x480")]
    [InlineData("--size", "axb")]
    [InlineData("--render-cover", "K1")]
    [InlineData("--render-cover", "K1", "k1.png", "--headless")]
    [InlineData("--scene", "A1", "--render-cover", "K1", "k1.png")]
    public void Bad_command_lines_are_refused_with_the_reason(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException fails the test.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}

public sealed class BrokenContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("twinrooms-broken-content-").FullName;

    // in the window the scene loads on a worker thread while the window opens; its failure ends the run the same way
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_broken_start_scene_is_reported_with_its_file_and_the_game_stops_cleanly(bool headless)
    {
        // Without a display the windowed case fails with instructions, so it can't pass unnoticed
        // without having run.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This case opens a window; run it with the test command in README.md's Test section, which starts a virtual screen.");
        var content = Path.Combine(root, "content");
        // Find has to run before the variable is set below, while it still leads to the real
        // content.
        CopyFolder(TwinRooms.Engine.Settings.ContentFolder.Find(), content);
        // The JSON breaks off inside the first object, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(content, "Scenes", "A1.scene.json"), "{\"objects\": [ {\"name\": \"x\"");
        Environment.SetEnvironmentVariable(TwinRooms.Engine.Settings.ContentFolder.EnvironmentVariable, content);
        try
        {
            // The frame limit ends the run even if the broken scene were accepted, so the test
            // fails on the exit code instead of running on.
            var options = new AppOptions { Scene = "A1", DataDir = Path.Combine(root, "data"), Headless = headless, Frames = 5 };
            var log = new TwinRooms.Engine.Logging.MemoryLogSink();
            await using var session = await GameSession.StartAsync(options);
            session.Logger.AddSink(log);

            Assert.Equal(1, session.Run(options));
            Assert.True(log.Contains("Scene 'A1' cannot be loaded: "), string.Join("\n", log.Lines));
            Assert.True(log.Contains("Scenes/A1.scene.json"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(TwinRooms.Engine.Settings.ContentFolder.EnvironmentVariable, null);
        }
    }

    [Theory]
    [InlineData("--validate")]
    [InlineData("--headless")]
    public async Task A_missing_build_setting_stops_the_start_with_one_line_naming_it_and_its_file(string mode)
    {
        var content = Path.Combine(root, "content");
        CopyFolder(TwinRooms.Engine.Settings.ContentFolder.Find(), content);
        var settingsFile = Path.Combine(content, "buildsettings.json");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsFile))!.AsObject();
        // Only this key goes; the other settings stay as they were, so the one reported line can
        // only be about it.
        settings.Remove("AesKeyBase64");
        File.WriteAllText(settingsFile, settings.ToJsonString());
        Environment.SetEnvironmentVariable(TwinRooms.Engine.Settings.ContentFolder.EnvironmentVariable, content);
        var errors = new StringWriter();
        var previous = Console.Error;
        // Replaced before the game runs, since the message is expected on standard error and not
        // in a session's log.
        Console.SetError(errors);
        try
        {
            var code = await GameProgram.RunAsync([mode, "--data-dir", Path.Combine(root, "data"), "--frames", "1"]);

            Assert.Equal(1, code);
            // Empty entries are dropped, so the closing line break doesn't count; a stack trace
            // would give several entries and fail here.
            var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("'AesKeyBase64'", line);
            Assert.Contains(settingsFile, line);
        }
        finally
        {
            Console.SetError(previous);
            Environment.SetEnvironmentVariable(TwinRooms.Engine.Settings.ContentFolder.EnvironmentVariable, null);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Replacing the root keeps the
        // relative place: with from "/a/content" and to "/b/content", "/a/content/Scenes" becomes
        // "/b/content/Scenes".
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}

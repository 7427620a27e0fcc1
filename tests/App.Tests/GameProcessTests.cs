/*
 * Checks the game from the outside: most of the work is done by Start, which launches the built
 * program through dotnet with its output redirected and its content folder passed in the
 * environment. One test waits for a scene to load, sends SIGTERM and expects a clean exit; another
 * runs command lines that cannot work and expects one line on standard error. The autoplay and
 * help tests call the game's own classes in this process instead.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TwinRooms.App.Tests;

/// <summary>The game as an operator starts it: its own process, its exit code, its console and its signals.</summary>
public sealed partial class GameProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-process-").FullName;

    [Fact]
    public async Task Sigterm_ends_a_running_game_cleanly_within_five_seconds()
    {
        using var game = Start(["--headless", "--scene", "A1", "--data-dir", Path.Combine(folder, "data")]);
        var output = new System.Text.StringBuilder();
        // Completed from the output handler once the scene line appears. TrySetResult is used
        // because a second matching line must not throw.
        var loaded = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            // Output events arrive on another thread, so the builder is locked here and where it
            // is read. Data is null at the end of the stream, hence the null check below.
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("Scene 'A1' loaded", StringComparison.Ordinal) == true) loaded.TrySetResult();
        };
        game.BeginOutputReadLine();
        // Waiting for the scene makes sure the signal reaches a running game and not one that is
        // still starting.
        await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, Kill(game.Id, SigTerm));
        // When the five seconds run out, the token makes WaitForExitAsync throw and the test
        // fails. On a normal exit that call also waits for the redirected output to be read to its
        // end, so the text checked below is complete.
        using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await game.WaitForExitAsync(stopped.Token);

        Assert.Equal(0, game.ExitCode);
        lock (output) Assert.Contains("Twin Rooms stopped", output.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string> OneLineFailures => new()
    {
        { "no display", ["--scene", "A1"], "cannot open a window: DISPLAY is not set" },
        { "a data folder under a file", ["--headless", "--frames", "1", "--data-dir", "@file/data"], "pass --data-dir" },
        { "a bad option", ["--size", "10x10"], "--size wants WIDTHxHEIGHT" },
    };

    [Theory]
    [MemberData(nameof(OneLineFailures))]
    public async Task A_start_that_cannot_work_says_why_in_one_line_and_exits_non_zero(string what, string[] args, string says)
    {
        var file = Path.Combine(folder, "file");
        File.WriteAllText(file, "");
        using var game = Start(args.Select(a => a.Replace("@file", file, StringComparison.Ordinal)).ToArray(), withoutDisplay: true);
        // Returns when the process closes its error stream, so the whole text is read before the
        // exit code is looked at.
        var errors = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();

        Assert.NotEqual(0, game.ExitCode);
        // The line break at the end would add an empty piece; dropping it makes "text\n" count as
        // one line.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{what}: {errors}");
        Assert.Contains(says, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Autoplay_without_a_scene_goes_from_the_menu_through_its_buttons_into_a_level_and_wins_it()
    {
        var options = new AppOptions { DataDir = Path.Combine(folder, "data"), Headless = true, Autoplay = true };
        var log = new TwinRooms.Engine.Logging.MemoryLogSink();
        await using (var session = await GameSession.StartAsync(options))
        {
            session.Logger.AddSink(log);
            Assert.Equal(0, session.Run(options));
        }
        var lines = string.Join("\n", log.Lines);
        Assert.True(log.Contains("Scene 'Main' loaded"), lines);
        Assert.True(log.Contains("Autoplay: pressing '休闲模式' in the menu"), lines);
        Assert.True(log.Contains("Scene 'A1' loaded"), lines);
        Assert.True(log.Contains("Autoplay: level won"), lines);
    }

    [Fact]
    public void Help_describes_every_option_and_names_every_scene_of_the_build()
    {
        var help = GameProgram.HelpText();
        // The pattern wants the option at the start of an indented line, then a space or comma,
        // then something visible on the same line, as the dot does not match a line break. An
        // option listed without any text after it fails.
        foreach (var option in new[] { "--scene", "--data-dir", "--server", "--headless", "--frames", "--size", "--screenshot", "--autoplay", "--validate", "--help" })
            Assert.Matches($@"\n  {option}[ ,].*\S", help);
        foreach (var scene in new[] { "Main", "A1", "A2", "A3", "K1", "Sample" })
            Assert.Contains(scene, help, StringComparison.Ordinal);
    }

    private Process Start(string[] args, bool withoutDisplay = false)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinRooms.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        // The child runs in the temporary folder, so it is told where the content lies instead of
        // having to search from there.
        info.Environment[TwinRooms.Engine.Settings.ContentFolder.EnvironmentVariable] = TwinRooms.Engine.Settings.ContentFolder.Find();
        // The child's environment starts as a copy of this process's, so removing DISPLAY here
        // leaves the tests' own value alone.
        if (withoutDisplay) info.Environment.Remove("DISPLAY");
        return Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
    }

    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill would send SIGKILL on Unix, which a program cannot handle; calling libc
    /// directly allows SIGTERM. It returns 0 when the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

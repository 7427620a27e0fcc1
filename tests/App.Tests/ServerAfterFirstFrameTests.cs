/*
 * Starts sessions with the server held in the background and checks when it comes up, using the
 * session's Server property and the order of the log lines. One test runs a real window for three
 * frames and then sends a request; the other disposes the session without running it.
 */
using TwinRooms.Engine.Logging;

namespace TwinRooms.App.Tests;

/// <summary>In a window the embedded server starts once the first frame is drawn, so its start does not slow that frame.</summary>
public sealed class ServerAfterFirstFrameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-held-server-").FullName;

    [Fact]
    public async Task A_window_run_starts_the_server_after_its_first_frame_and_its_requests_wait_for_it()
    {
        // Without a display no window can open. The test fails here with instructions rather than
        // passing without having checked anything.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a window; run it with the test command in README.md's Test section, which starts a virtual screen.");
        var options = new AppOptions { Scene = "A1", DataDir = Path.Combine(folder, "data"), Frames = 3 };
        var log = new MemoryLogSink();
        await using var session = await GameSession.StartAsync(options, serverInBackground: true);
        session.Logger.AddSink(log);
        // The pause gives a server that wrongly starts early time to show up before the check that
        // there is none.
        await Task.Delay(300);
        Assert.Null(session.Server);

        Assert.Equal(0, session.Run(options));

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The request may go out before the server listens and has to wait for it. An unknown path
        // is enough: a 404 can only come from a server that is up, and the timeout bounds the
        // wait.
        using var answer = await session.Web.SendAsync(new HttpRequestMessage(HttpMethod.Get, URL.BASEURL + "/no-such-endpoint"), timeout.Token);
        Assert.NotNull(session.Server);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
        var lines = log.Lines.ToList();
        Assert.True(lines.FindIndex(l => l.Contains(Window.WindowHost.FirstFrameLine, StringComparison.Ordinal))
                    < lines.FindIndex(l => l.Contains("Embedded game server listening", StringComparison.Ordinal)), string.Join("\n", lines));
    }

    [Fact]
    public async Task A_window_run_that_ends_before_any_frame_never_starts_the_server_and_ends_cleanly()
    {
        var options = new AppOptions { Scene = "A1", DataDir = Path.Combine(folder, "data") };
        var log = new MemoryLogSink();
        var session = await GameSession.StartAsync(options, serverInBackground: true);
        session.Logger.AddSink(log);

        // Disposal is the step under test, so it is called by hand. Racing it against a delay
        // turns a shutdown that waits forever for a first frame into a failure, and awaiting it
        // afterwards brings out any exception it threw.
        var stop = session.DisposeAsync().AsTask();

        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(20))));
        await stop;
        Assert.Null(session.Server);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Embedded game server listening", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

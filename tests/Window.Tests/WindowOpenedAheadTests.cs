/*
 * Follows a window that is opened before any run exists: the next run draws in it and closes it,
 * or it is closed without being used. The checks go by raylib's own window state, the log and the
 * screenshot.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowOpenedAheadTests
{
    private static readonly Color Paint = new(0, 200, 255, 255);

    [Fact]
    public void The_next_run_draws_in_a_window_opened_ahead_and_closes_it_and_an_untaken_one_can_be_closed()
    {
        WindowRunFixture.RequireDisplay();
        var folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = new WindowOptions { ContentDir = folder, Width = 800, Height = 600 };
            WindowHost.OpenAhead(options, new Logger());
            Assert.True(Raylib.IsWindowReady());

            var log = new MemoryLogSink();
            var stage = new Stage(new StageOptions { Logger = new Logger(log) });
            var path = Path.Combine(folder, "ahead.png");
            var host = new WindowHost(options, [new PaintLayer()], []);
            // Run returns the number of frames, here the two that were asked for.
            Assert.Equal(2, host.Run(stage, 2, path));

            Assert.True(Screenshot.Near(Screenshot.Load(path).At(new Vector2(400, 300)), Paint, 3));
            // The window was opened with another logger, yet the run's own log must hold this
            // line, and just once.
            Assert.Single(log.Lines, l => l.Contains("Window opened at 800x600", StringComparison.Ordinal));
            Assert.Equal(800, host.LastPlacement?.Width);
            // The run closes the window it took over, so the caller has nothing left to close.
            Assert.False(Raylib.IsWindowReady());

            // a start that fails before its run closes the window it opened
            WindowHost.OpenAhead(options, new Logger());
            WindowHost.CloseOpenedAhead();
            Assert.False(Raylib.IsWindowReady());
        }
        finally
        {
            // Closes a window left behind by a failed check, so that it does not reach the next
            // test. After a full pass nothing is waiting, and the call must cope with that.
            WindowHost.CloseOpenedAhead();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class PaintLayer : IWindowLayer
    {
        public void Draw(Stage stage) => Raylib.DrawRectangle(0, 0, stage.Screen.Width, stage.Screen.Height, Paint);

        public void Dispose() { }
    }
}

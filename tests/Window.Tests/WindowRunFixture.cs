/*
 * Writes a temporary content folder, builds the scene on a stage, runs the window host and loads
 * the screenshot it leaves. All the work is done in the constructor, so tests receive finished
 * results to read.
 */
using TwinRooms.Engine;

namespace TwinRooms.Window.Tests;

/// <summary>Runs the two-view scene in a real window for a few frames and keeps the last picture.</summary>
public sealed class WindowRunFixture : IDisposable
{
    private const int Frames = 5;
    /// <summary>
    /// A new name for each fixture, so a picture from an earlier run can't be mistaken for this
    /// one.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));

    public WindowRunFixture()
    {
        // Comes first, so a machine without a display fails with a clear message before any file
        // is written.
        RequireDisplay();
        var content = Path.Combine(folder, "content");
        TestContent.Write(content);
        Log = new TwinRooms.Engine.Logging.MemoryLogSink();
        Stage = new Stage(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(Log) });
        Scene = new TwoViewScene(Stage);
        var path = Path.Combine(folder, "shots", "two-views.png");
        new WindowHost(new WindowOptions { ContentDir = content }, [], []).Run(Stage, Frames, path);
        // Puts the log into the exception, since a failed constructor leaves the tests no fixture
        // to read it from.
        if (!File.Exists(path))
            throw new InvalidOperationException($"The window wrote no screenshot. Log:{Environment.NewLine}{string.Join(Environment.NewLine, Log.Lines)}");
        Picture = Screenshot.Load(path);
    }

    /// <summary>
    /// Checks Linux only, where either an X11 or a Wayland display is enough. It throws instead of
    /// skipping, so a missing display can't pass unnoticed.
    /// </summary>
    public static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(
                "The window tests need a display. Run them with the test command in README.md's Test section, which starts a virtual screen.");
    }

    public TwinRooms.Engine.Logging.MemoryLogSink Log { get; }
    public Stage Stage { get; }
    public TwoViewScene Scene { get; }
    public Screenshot Picture { get; }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

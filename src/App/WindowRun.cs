using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Window;
using TwinRooms.Window.Audio;
using TwinRooms.Window.Ui;

namespace TwinRooms.App;

/// <summary>Runs the session in a window with the UI drawn over the rooms and the sound device driven, or draws a cover.</summary>
internal static class WindowRun
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    /// <summary>
    /// Runs until the window closes or the stage quits; returns the frames run and whether an asked-for screenshot
    /// was saved. A load given is run on a worker thread while the window opens (<see cref="WindowOptions.LoadWhileOpening"/>).
    /// </summary>
    public static (long Frames, bool ScreenshotSaved) Run(GameSession session, AppOptions options, Action<Stage>? beforeStep, Action<Stage>? load = null)
    {
        var cover = options.RenderCover != null;
        if (cover) beforeStep += new CoverFraming().BeforeFrame;
        var painter = cover ? null : new UiPainter(session.ContentFolder);
        // the UI's glyphs for the scene's texts are drawn on a worker once the scene is loaded
        Action<Stage>? loadThenFonts = load == null || painter == null ? load : stage =>
        {
            load(stage);
            painter.PrepareFonts(stage);
        };
        var host = new WindowHost(
            Options(options, session.DataPath, session.ContentFolder, session.Logger) with { BeforeStep = beforeStep, LoadWhileOpening = loadThenFonts },
            painter == null ? [] : [painter],
            cover ? [new FirstFrameSignal(session)] : [new FirstFrameSignal(session), new AudioOutput()]);
        try
        {
            var frames = host.Run(session.Stage, options.Frames, options.Screenshot);
            return (frames, host.ScreenshotSaved);
        }
        finally
        {
            if (!cover && host.LastPlacement is { } placement) WindowPlacementFile.Write(session.DataPath, placement, session.Logger);
        }
    }

    /// <summary>
    /// Opens the window that <see cref="Run"/> will take over, before the session exists, so the session starts
    /// beside the opening. What the placement file logs is said again when the run reads it.
    /// </summary>
    public static void OpenAhead(AppOptions options, string dataPath, string contentFolder) =>
        WindowHost.OpenAhead(Options(options, dataPath, contentFolder, new Logger()), new Logger(new ConsoleLogSink()));

    private static WindowOptions Options(AppOptions options, string dataPath, string contentFolder, Logger logger)
    {
        var cover = options.RenderCover != null;
        // a size given on the command line opens a plain window of that size; otherwise the last run's window comes back
        var remembered = options.Size == null && !cover ? WindowPlacementFile.Read(dataPath, logger) : null;
        var (width, height) = options.Size ?? (remembered is { } r ? (r.Width, r.Height) : (DefaultWidth, DefaultHeight));
        return new WindowOptions
        {
            Width = Math.Max(width, AppOptions.MinWidth),
            Height = Math.Max(height, AppOptions.MinHeight),
            MinWidth = AppOptions.MinWidth,
            MinHeight = AppOptions.MinHeight,
            X = remembered?.X,
            Y = remembered?.Y,
            Borderless = remembered?.Borderless ?? false,
            ContentDir = contentFolder,
            ScreenshotsDir = Path.Combine(dataPath, "screenshots"),
            ScreenshotSize = cover ? (CoverFraming.Width, CoverFraming.Height) : null,
        };
    }
}

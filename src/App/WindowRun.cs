using TwinRooms.Engine;
using TwinRooms.Window;
using TwinRooms.Window.Audio;
using TwinRooms.Window.Ui;

namespace TwinRooms.App;

/// <summary>Runs the session in a window with the UI drawn over the rooms and the sound device driven.</summary>
internal static class WindowRun
{
    public static long Run(GameSession session, AppOptions options, Action<Stage>? beforeStep)
    {
        var host = new WindowHost(
            new WindowOptions
            {
                ContentDir = session.ContentFolder,
                BeforeStep = beforeStep,
                ScreenshotsDir = Path.Combine(session.DataPath, "screenshots"),
            },
            [new UiPainter(session.ContentFolder)],
            [new AudioOutput()]);
        return host.Run(session.Stage, options.Frames, options.Screenshot);
    }
}

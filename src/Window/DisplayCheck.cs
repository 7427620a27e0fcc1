using System.Runtime.InteropServices;

namespace TwinRooms.Window;

/// <summary>
/// Finds out before raylib does whether an X display can be reached: raylib crashes the process when its
/// window system fails to start, while this turns the same case into a readable error.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    // a probe's connection kept open for the window that opens next
    private static nint kept;

    /// <summary>
    /// Why no window can open here, or null when a display answers (or the platform is not X11). The probing
    /// connection stays open until <see cref="Release"/>: a virtual screen resets when its last client leaves,
    /// and a window opened during that reset fails.
    /// </summary>
    public static string? FindProblem(out nint heldConnection)
    {
        heldConnection = Interlocked.Exchange(ref kept, 0);
        if (heldConnection != 0 || !OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0) return $"the display '{display}' does not answer";
            heldConnection = connection;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>
    /// As <see cref="FindProblem"/>, but the connection stays open until the next <see cref="FindProblem"/> takes it
    /// (the window's opening): closing it would reset a virtual screen, and the opening would wait for that.
    /// </summary>
    public static string? FindProblemKeepingConnection()
    {
        var problem = FindProblem(out var connection);
        if (connection != 0) Release(Interlocked.Exchange(ref kept, connection));
        return problem;
    }

    public static void Release(nint heldConnection)
    {
        if (heldConnection != 0) _ = XCloseDisplay(heldConnection);
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}

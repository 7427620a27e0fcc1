using System.Runtime.InteropServices;

namespace TwinRooms.Window.Tests;

/// <summary>
/// Holds one X connection while the window tests run. An X server with no clients resets, and a window
/// opening during that reset fails and takes the process down; with this held, windows open one after another.
/// </summary>
public sealed partial class DisplayConnection : IDisposable
{
    private const string X11 = "libX11.so.6";
    private nint connection;

    public DisplayConnection()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            // the window fixtures report the missing display library themselves
        }
    }

    public void Dispose()
    {
        if (connection == 0) return;
        _ = XCloseDisplay(connection);
        connection = 0;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}

using Raylib_cs;

namespace TwinRooms.Window.Tests;

/// <summary>A small hidden window, for tests that need the GL context but draw nothing to look at.</summary>
public sealed class HiddenWindow : IDisposable
{
    public HiddenWindow()
    {
        WindowRunFixture.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "hidden");
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        // the next window is a normal one again
        Raylib.SetConfigFlags(0);
    }
}

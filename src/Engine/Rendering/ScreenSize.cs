namespace TwinRooms.Engine.Rendering;

/// <summary>The drawable area of the window (or of a headless run) in pixels.</summary>
public sealed class ScreenSize
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

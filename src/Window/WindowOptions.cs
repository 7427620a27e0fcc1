namespace TwinRooms.Window;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Twin Rooms";

    /// <summary>The folder that models and textures are read from.</summary>
    public string ContentDir { get; init; } = "content";

    public bool Resizable { get; init; } = true;

    /// <summary>Where F12 pictures are kept; null leaves them to the window library's own place.</summary>
    public string? ScreenshotsDir { get; init; }

    /// <summary>Runs after the devices are read and before each frame (a scripted player feeds input here).</summary>
    public Action<TwinRooms.Engine.Stage>? BeforeStep { get; init; }
}

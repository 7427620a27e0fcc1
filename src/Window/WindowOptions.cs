namespace TwinRooms.Window;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Twin Rooms";

    /// <summary>The folder that models and textures are read from.</summary>
    public string ContentDir { get; init; } = "content";

    public bool Resizable { get; init; } = true;

    /// <summary>The smallest size the window can be made, at which the game's layout still fits.</summary>
    public int MinWidth { get; init; } = 800;
    public int MinHeight { get; init; } = 600;

    /// <summary>Where the window opens (a place remembered from an earlier run); null lets the system choose.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    /// <summary>Opens filling the screen without a border, as F11 switches to.</summary>
    public bool Borderless { get; init; }

    /// <summary>Where F12 pictures are kept; null leaves them to the window library's own place.</summary>
    public string? ScreenshotsDir { get; init; }

    /// <summary>When set, the closing screenshot is cut to this shape about its middle and scaled to this size in pixels.</summary>
    public (int Width, int Height)? ScreenshotSize { get; init; }

    /// <summary>
    /// Loads the stage's scene on a worker thread while the window opens; the first frame waits for it, and what
    /// it throws comes out of <see cref="WindowHost.Run"/> once the window is closed again. It must not call the
    /// window library, and nothing else touches the stage until it has returned.
    /// </summary>
    public Action<TwinRooms.Engine.Stage>? LoadWhileOpening { get; init; }

    /// <summary>Runs after the devices are read and before each frame (a scripted player feeds input here).</summary>
    public Action<TwinRooms.Engine.Stage>? BeforeStep { get; init; }
}

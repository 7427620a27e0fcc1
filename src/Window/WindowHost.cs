using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Window.Input;
using TwinRooms.Window.Rendering;

namespace TwinRooms.Window;

/// <summary>
/// Runs a stage in a native window: each frame feeds the devices to the stage, steps it, draws its cameras,
/// outlines and colour grading, then the layers (the UI) on top, then drives the frame services (sound).
/// Layers and services are created before the window opens, so they load GPU resources on first use.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Logged once the first frame is on the screen; start-up benchmarks wait for it.</summary>
    public const string FirstFrameLine = "First frame drawn";

    private readonly WindowOptions options;
    private readonly IReadOnlyList<IWindowLayer> layers;
    private readonly IReadOnlyList<IFrameService> services;
    private readonly ScreenshotKey? screenshotKey;
    private bool ran;

    public WindowHost(WindowOptions options, IReadOnlyList<IWindowLayer> layers, IReadOnlyList<IFrameService> services)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width < 1 || options.Height < 1)
            throw new ArgumentException($"Window size {options.Width}x{options.Height} must be at least 1x1.", nameof(options));
        this.options = options;
        this.layers = layers ?? throw new ArgumentNullException(nameof(layers));
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        if (options.ScreenshotsDir != null) screenshotKey = new ScreenshotKey(options.ScreenshotsDir);
    }

    /// <summary>The window's windowed size and place and its mode when the run ended; null before it opened.</summary>
    public WindowPlacement? LastPlacement { get; private set; }

    /// <summary>Whether the screenshot asked of <see cref="Run"/> was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    private string? requestedScreenshot;

    /// <summary>Saves the next drawn frame as PNG (for scripted checks during a run).</summary>
    public void RequestScreenshot(string path) => requestedScreenshot = path;

    /// <summary>
    /// Makes the window library's first call on a worker thread (it binds the native library, some 20 ms), so the
    /// window's opening does not wait for that. The call only reads; where the library cannot load, the opening
    /// meets the same failure and reports it.
    /// </summary>
    public static void BindNativeLibraryAhead() => _ = Task.Run(static () =>
    {
        try
        {
            Raylib.IsWindowReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // reported when the window opens
        }
    });

    /// <summary>
    /// Why no window could open here, or null when a display answers. The display's connection is kept for the
    /// next window to open, since a virtual screen resets when its last client leaves and the opening would wait.
    /// </summary>
    public static string? FindDisplayProblem() => DisplayCheck.FindProblemKeepingConnection();

    /// <summary>
    /// Opens the window and runs frames until it is closed, the stage asks to quit or maxFrames have run; then
    /// saves the last frame as PNG to screenshotPath (when given), disposes layers and services and closes.
    /// Returns the frames run. Throws <see cref="WindowUnavailableException"/> when no window can open.
    /// </summary>
    public long Run(Stage stage, long? maxFrames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (maxFrames is < 1)
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "Run at least one frame, or pass null to run until the window closes.");
        if (ran) throw new InvalidOperationException("This window host has already run; create a new one.");
        ran = true;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the scene (when asked) is loaded and its texture files are read while the window opens
        var preload = new TexturePreload();
        var loading = options.LoadWhileOpening is { } load
            ? Task.Run(() =>
            {
                load(stage);
                preload.Begin(stage, options.ContentDir);
            })
            : Task.CompletedTask;
        if (options.LoadWhileOpening == null) preload.Begin(stage, options.ContentDir);
        FrameRenderer? renderer = null;
        try
        {
            try
            {
                if (TakeWindowOpenedAhead()) stage.Logger.Info(OpenedLine());
                else Open(stage.Logger);
                // its meshes and shaders are made while the load may still run
                renderer = new FrameRenderer(options.ContentDir, stage.Logger, preload);
            }
            finally
            {
                // the stage is this thread's again only once the load has ended, also when the window did not open
                ((IAsyncResult)loading).AsyncWaitHandle.WaitOne();
            }
#pragma warning disable RS0030 // the load has ended: this rethrows its failure as it was thrown
            loading.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return RunFrames(stage, maxFrames, screenshotPath, renderer!);
        }
        finally
        {
            // layers and services are released even when the window never opened
            DisposeAll(stage.Logger);
            renderer?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            preload.Dispose();
        }
    }

    // A window opened by OpenAhead, which the next host to run takes over.
    private static WindowHost? openedAhead;

    /// <summary>
    /// Opens the window now, before there is a stage to run in it, so that the rest of the start goes on beside
    /// the opening; the next host's <see cref="Run"/> takes it over (give it the same size and place). Throws
    /// <see cref="WindowUnavailableException"/> when no window can open; <see cref="CloseOpenedAhead"/> closes
    /// it when no run comes.
    /// </summary>
    public static void OpenAhead(WindowOptions options, Logger logger)
    {
        if (openedAhead != null || Raylib.IsWindowReady()) throw new InvalidOperationException("A window is open already.");
        var host = new WindowHost(options, [], []);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        host.Open(logger, logOpened: false);
        openedAhead = host;
    }

    /// <summary>Closes a window opened ahead that no run took over.</summary>
    public static void CloseOpenedAhead()
    {
        if (openedAhead == null) return;
        openedAhead = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private bool TakeWindowOpenedAhead()
    {
        if (openedAhead is not { } ahead || !Raylib.IsWindowReady()) return false;
        openedAhead = null;
        // the windowed place noted before a borderless switch is kept for the next run
        LastPlacement = ahead.LastPlacement;
        return true;
    }

    private static string OpenedLine() => $"Window opened at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";

    private void Open(Logger logger, bool logOpened = true)
    {
        var problem = DisplayCheck.FindProblem(out var heldConnection);
        if (problem != null) throw new WindowUnavailableException(NoWindowMessage(problem));
        try
        {
            if (screenshotKey != null) screenshotKey.OpenWindowIn(OpenWindow, logger);
            else OpenWindow();
        }
        finally
        {
            DisplayCheck.Release(heldConnection);
        }
        if (logOpened) logger.Info(OpenedLine());
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException(NoWindowMessage("the window system or OpenGL 3.3 is not available"));
        // Esc belongs to the game (dialogs, pause), never to quitting
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (options.X is { } x && options.Y is { } y) Raylib.SetWindowPosition(x, y);
        // the windowed place is noted first: a borderless window keeps it for the next run
        NotePlacement();
        if (options.Borderless) Raylib.ToggleBorderlessWindowed();
    }

    // The windowed size and place are kept while borderless, so the next run can go back to them.
    private void NotePlacement()
    {
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless && LastPlacement != null)
        {
            if (!LastPlacement.Borderless) LastPlacement = LastPlacement with { Borderless = true };
            return;
        }
        var position = Raylib.GetWindowPosition();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var x = (int)position.X;
        var y = (int)position.Y;
        if (LastPlacement is { } last && last.Width == width && last.Height == height && last.X == x && last.Y == y && last.Borderless == borderless) return;
        LastPlacement = new WindowPlacement(width, height, x, y, borderless);
    }

    private static string NoWindowMessage(string problem) =>
        $"Could not open a window: {problem}. On a machine without a screen run under a virtual one " +
        "(xvfb-run -a -s \"-screen 0 1280x720x24\" <command>) or pass --headless.";

    private long RunFrames(Stage stage, long? maxFrames, string? screenshotPath, FrameRenderer renderer)
    {
        using var input = new DeviceInputFeed(stage.Logger);
        var frameRate = new FrameRateCap();
        stage.Input.Clipboard = new RaylibClipboard();
        long frames = 0;
        while (true)
        {
            // a close request still gets this frame drawn, so a screenshot shows the final picture
            var closing = Raylib.WindowShouldClose();
            frameRate.Apply(stage.Time.TargetFrameRate);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            NotePlacement();
            // the window library saves the picture inside EndDrawing on this same key state
            var screenshotTaken = Raylib.IsKeyPressed(KeyboardKey.F12);

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            stage.Screen.Set(width, height);
            input.Feed(stage.Input, height);
            options.BeforeStep?.Invoke(stage);
            stage.Step(Raylib.GetFrameTime());
            frames++;
            var last = closing || stage.QuitRequested || frames >= maxFrames;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Draw(stage, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            DrawLayers(stage);
            if (last && screenshotPath != null) ScreenshotSaved = ScreenCapture.SavePng(screenshotPath, stage.Logger, options.ScreenshotSize);
            if (requestedScreenshot != null)
            {
                ScreenCapture.SavePng(requestedScreenshot, stage.Logger);
                requestedScreenshot = null;
            }
            Raylib.EndDrawing();
            if (frames == 1) stage.Logger.Info(FirstFrameLine);
            if (screenshotTaken) screenshotKey?.Collect(stage.Logger);
            UpdateServices(stage);
            if (last) return frames;
        }
    }

    private readonly RepeatedFailures layerFailures = new();
    private readonly RepeatedFailures serviceFailures = new();

    private void DrawLayers(Stage stage)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            try
            {
                layers[i].Draw(stage);
                layerFailures.Succeeded(i, stage.Logger);
            }
            catch (Exception e)
            {
                layerFailures.Failed(i, $"Window layer {layers[i].GetType().Name} failed to draw", e, stage.Logger);
                // a layer that failed mid-draw may have left clipping, blending or a shader on for the rest
                Raylib.EndScissorMode();
                Raylib.EndBlendMode();
                Raylib.EndShaderMode();
                Raylib.EndMode2D();
            }
        }
    }

    private void UpdateServices(Stage stage)
    {
        for (var i = 0; i < services.Count; i++)
        {
            try
            {
                services[i].Update(stage);
                serviceFailures.Succeeded(i, stage.Logger);
            }
            catch (Exception e)
            {
                serviceFailures.Failed(i, $"Frame service {services[i].GetType().Name} failed", e, stage.Logger);
            }
        }
    }

    private void DisposeAll(Logger logger)
    {
        for (var i = 0; i < layers.Count; i++) DisposeQuietly(layers[i], logger);
        for (var i = 0; i < services.Count; i++) DisposeQuietly(services[i], logger);
    }

    private static void DisposeQuietly(IDisposable item, Logger logger)
    {
        try
        {
            item.Dispose();
        }
        catch (Exception e)
        {
            logger.Error($"{item.GetType().Name} failed to release its resources: {e.Message}");
        }
    }
}

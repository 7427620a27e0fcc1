using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Hosting;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Storage;
using TwinRooms.Sdk.Store;
using TwinRooms.Server;

namespace TwinRooms.App;

/// <summary>Everything one run of the game holds: its settings, services, server and stage.</summary>
public sealed class GameSession : IAsyncDisposable
{
    public const string MenuScene = "Main";
    public const string SampleScene = "Sample";

    private GameSession(Stage stage, string contentFolder, Logger logger, WebTransport web)
    {
        Stage = stage;
        ContentFolder = contentFolder;
        Logger = logger;
        Web = web;
    }

    public Stage Stage { get; }
    public string ContentFolder { get; }
    public Logger Logger { get; }
    public WebTransport Web { get; }
    /// <summary>The embedded game server once it is up (null with a server of the build settings).</summary>
    public RunningGameServer? Server => server;

    private volatile RunningGameServer? server;
    private Task<RunningGameServer?>? serverStart;
    // a window run holds the embedded server's start until its first frame: the start competes with it for the processor
    private readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The per-user data folder of this run.</summary>
    public string DataPath { get; private init; } = "";

    /// <summary>
    /// Builds the stage before anything is awaited, so it is made in the caller's flow and stays current there
    /// after the await (the current stage set inside an async method does not flow back to its caller).
    /// </summary>
    /// <param name="options">The command line: the data folder and the server to use.</param>
    /// <param name="serverInBackground">
    /// Starts the embedded server after the first frame instead of before it (at once when headless): its address
    /// is fixed at once, and web requests wait for it to be up.
    /// </param>
    public static Task<GameSession> StartAsync(AppOptions options, bool serverInBackground = false)
    {
        var content = Engine.Settings.ContentFolder.Find();
        var catalog = SceneCatalog.Load(Path.Combine(content, "Scenes", "BuildScenes.json"));
        var scenes = new FileSceneSource(content, GameSceneRules.All, static () => DataAssetJson.Default);
        // in a window the start scene is read on a worker thread, first, while the settings, the stage, the server
        // and the window are made
        if (serverInBackground && !options.Headless && StartScene(options, catalog) is var start && catalog.Contains(start))
            scenes.PrepareAhead(catalog.PathOf(start));
        var settings = BuildSettings.Load(content);
        if (options.Server != null) settings.SetOverride(URL.BASEURL_SETTING, options.Server);
        var data = OpenDataFolder(options.DataDir);
        var logger = Logger.ForDataFolder(data.Path);
        var web = new WebTransport();
        // Preferences and the device id are made in the data folder on first use, logging to this log.
        var stage = new Stage(new StageOptions
        {
            Catalog = catalog,
            SceneSource = scenes,
            Logger = logger,
            Resources = new ResourceLibrary(content, static () => DataAssetJson.Default),
            Web = web,
            DataFolder = data,
            Settings = settings,
        });
        logger.Info($"Twin Rooms starting; data in {data.Path}");
        EncryptionUtils.UseKey(settings.Get("AesKeyBase64"), settings.Get("AesIvBase64"));
        var session = new GameSession(stage, content, logger, web) { DataPath = data.Path };
        if (options.Headless) session.FirstFrameShown();
        return ConnectAsync(session, settings, serverInBackground);
    }

    /// <summary>Points the game at the server of the build settings, or starts the embedded one.</summary>
    private static async Task<GameSession> ConnectAsync(GameSession session, BuildSettings settings, bool serverInBackground)
    {
        var store = StandInStoreOptions.FromSettings(settings, "");
        if (!URL.TryUseBuildSetting(settings))
        {
            if (serverInBackground)
            {
                var port = EmbeddedServer.FreeLoopbackPort();
                URL.UseBaseUrl($"http://127.0.0.1:{port}");
                session.serverStart = StartServerAsync(session, settings, port);
                session.Web.SendAfter(session.serverStart);
            }
            else
            {
                try
                {
                    session.server = await EmbeddedServer.StartAsync(session.DataPath, session.ContentFolder, settings, session.Logger);
                    session.serverStart = Task.FromResult<RunningGameServer?>(session.server);
                }
                catch
                {
                    await session.DisposeAsync();
                    throw;
                }
                URL.UseBaseUrl(session.Server!.BaseUrl);
            }
        }

        // The store stand-in's service lives beside the game server.
        StoreSdks.Use(session.Stage, new StandInStore(session.Stage, store with
        {
            ServiceUrl = URL.BASEURL + "/store",
            DataFolder = session.DataPath,
            Transport = session.Web,
        }));
        return session;
    }

    /// <summary>Lets a held embedded server start: the window calls it once its first frame is on the screen.</summary>
    public void FirstFrameShown() => firstFrame.TrySetResult();

    private static async Task<RunningGameServer?> StartServerAsync(GameSession session, BuildSettings settings, int port)
    {
        // off the caller's thread, after the first frame: the first frame does not wait for the server
        try
        {
            await session.firstFrame.Task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // the run ended before any frame was drawn
            return null;
        }
        await Task.Yield();
        try
        {
            return session.server = await EmbeddedServer.StartAsync(session.DataPath, session.ContentFolder, settings, session.Logger, port);
        }
        catch (Exception e)
        {
            session.Logger.Error($"The embedded game server did not start on port {port}: {e.Message} The game runs without it; start it again to retry.");
            throw;
        }
    }

    // A folder that cannot be written is found before anything starts, with the option that changes it.
    private static DataFolder OpenDataFolder(string? folder)
    {
        try
        {
            var data = DataFolder.Resolve(folder);
            var probe = Path.Combine(data.Path, ".write-check");
            AtomicFile.WriteAllText(probe, "");
            File.Delete(probe);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var which = string.IsNullOrWhiteSpace(folder) ? "the per-user data folder" : $"the data folder '{folder}'";
            throw new InvalidOperationException($"{which} cannot be written ({e.Message}); pass --data-dir with a folder you can write.");
        }
    }

    /// <summary>The scene to open: the one asked for, else the menu, else the sample.</summary>
    public string StartScene(AppOptions options) => StartScene(options, Stage.Scenes.Catalog);

    private static string StartScene(AppOptions options, SceneCatalog catalog)
    {
        if (options.Scene != null) return options.Scene;
        return catalog.Contains(MenuScene) ? MenuScene : SampleScene;
    }

    /// <summary>
    /// Opens the start scene and runs frames headless or in the window until they end, the stage quits or a
    /// quit signal comes; the exit code (1: cannot start or an asked-for screenshot was not saved, 3: a control
    /// to press was missing).
    /// </summary>
    public int Run(AppOptions options, QuitSignals? signals = null)
    {
        var start = StartScene(options);
        if (!Stage.Scenes.IsInBuild(start))
        {
            Logger.Error($"Scene '{start}' is not in the build; the build has: {string.Join(", ", Stage.Scenes.Catalog.Paths.Select(SceneCatalog.NameFromPath))}");
            return 1;
        }
        var startLoad = loadAhead ?? new StartLoad(options, start);
        loadAhead = null;
        void BeforeStep(Stage stage)
        {
            if (signals is { Received: true } && !stage.QuitRequested)
            {
                Logger.Info("Quit signal received");
                stage.Quit();
            }
            startLoad.Presses?.BeforeFrame(stage);
            startLoad.Autoplayer?.BeforeFrame(stage);
        }
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frames;
            var screenshotSaved = true;
            if (options.Headless)
            {
                startLoad.Load(Stage);
                // with nothing to end it, a headless run keeps real time instead of spinning a core
                var paced = options.Frames == null && !options.Autoplay && startLoad.Presses == null;
                frames = new HeadlessHost().Run(Stage, options.Frames, BeforeStep, paced);
            }
            else
            {
                // the scene loads on a worker thread while the window opens
                (frames, screenshotSaved) = WindowRun.Run(this, options, BeforeStep, startLoad.Load);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            Logger.Info(FormattableString.Invariant($"Ran {frames} frames in {seconds:0.0} s ({frames / Math.Max(seconds, 1e-3):0} per second)"));
            if (options.Screenshot != null && !screenshotSaved) return 1;
            return startLoad.Presses?.ExitCode(Stage) ?? 0;
        }
        catch (Exception e) when (!startLoad.Loaded && e is SceneLoadException or InvalidDataException or IOException)
        {
            Logger.Error($"Scene '{start}' cannot be loaded: {e.Message}");
            return 1;
        }
        finally
        {
            startLoad.Autoplayer?.Dispose();
        }
    }

    private StartLoad? loadAhead;

    /// <summary>
    /// Starts loading the start scene on a worker now, while the window opens on the main thread; <see cref="Run"/>
    /// takes this load over. Nothing happens for a start scene not in the build (the run reports it).
    /// </summary>
    public void LoadAhead(AppOptions options)
    {
        var start = StartScene(options);
        if (loadAhead != null || !Stage.Scenes.IsInBuild(start)) return;
        loadAhead = new StartLoad(options, start);
        loadAhead.Begin(Stage);
    }

    /// <summary>Loads the start scene once, then makes the scripted players: their handlers must come after the scene's.</summary>
    private sealed class StartLoad(AppOptions options, string start)
    {
        private Task? begun;

        public bool Loaded { get; private set; }
        public Autoplayer? Autoplayer { get; private set; }
        public ScriptedPresses? Presses { get; private set; }

        public void Begin(Stage stage) => begun = Task.Run(() => LoadNow(stage));

        /// <summary>Loads, or waits for the load begun ahead and rethrows its failure as it was thrown.</summary>
        public void Load(Stage stage)
        {
            if (begun == null) LoadNow(stage);
#pragma warning disable RS0030 // called off the frame (the window's load worker, or headless before any frame): takes the outcome as thrown
            else begun.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        /// <summary>Waits for a load begun ahead, whatever its outcome (before the stage shuts down).</summary>
        public async Task SettleAsync()
        {
            if (begun != null) await Task.WhenAny(begun).ConfigureAwait(false);
        }

        private void LoadNow(Stage stage)
        {
            // ahead, this runs on a worker that may not have the stage as its current one yet
            stage.MakeCurrent();
            // The player's frame-rate choice holds from the start, not only once the settings are opened.
            SetTargetFrame.ApplyStoredChoice(stage.Time, Tools.CombinePath(DATA.FRAME));
            stage.Scenes.LoadScene(start);
            Loaded = true;
            Autoplayer = options.Autoplay ? new Autoplayer(quitWhenDone: options.Frames == null) : null;
            Presses = options.Press.Count > 0 ? new ScriptedPresses(options.Press, quitWhenDone: options.Frames == null && Autoplayer == null) : null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (loadAhead != null)
        {
            await loadAhead.SettleAsync().ConfigureAwait(false);
            loadAhead.Autoplayer?.Dispose();
        }
        Stage.Shutdown();
        firstFrame.TrySetCanceled();
        if (serverStart != null)
        {
            try
            {
                if (await serverStart is { } started) await started.DisposeAsync();
            }
            catch (Exception) when (serverStart.IsFaulted)
            {
                // logged when it failed to start
            }
        }
        Web.Dispose();
        Logger.Info("Twin Rooms stopped");
        Logger.Dispose();
    }
}

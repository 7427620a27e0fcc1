using TwinRooms.Engine;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Window;

namespace TwinRooms.App;

/// <summary>Parses the command line, starts a session and runs it with a window or headless.</summary>
public static class GameProgram
{
    // enough for the cameras to settle on their start pose and the textures to load
    private const long CoverFrames = 8;

    public static async Task<int> RunAsync(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
            if (options.RenderCover is { } cover) options = options with { Scene = cover.Scene, Screenshot = cover.File, Frames = CoverFrames };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HelpText());
            return 0;
        }
        if (!options.Headless && !options.Validate && WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"Twin Rooms cannot open a window: {problem}. Run it under a virtual screen (xvfb-run -a <command>) or pass --headless.");
            return 1;
        }
        var inWindow = !options.Headless && !options.Validate;
        if (inWindow)
        {
            WindowHost.BindNativeLibraryAhead();
            // the window's opening moves the working folder for a moment, while the session starts beside it
            if (options.DataDir != null) options = options with { DataDir = Path.GetFullPath(options.DataDir) };
            if (Environment.GetEnvironmentVariable(Engine.Settings.ContentFolder.EnvironmentVariable) is { Length: > 0 } content)
                Environment.SetEnvironmentVariable(Engine.Settings.ContentFolder.EnvironmentVariable, Path.GetFullPath(content));
        }
        // registering them costs some milliseconds: in a window that happens beside the opening too
        var registering = inWindow ? Task.Run(static () => new QuitSignals()) : Task.FromResult(new QuitSignals());

        // in a window the session starts on a worker while this thread opens the window
        var starting = inWindow ? Task.Run(() => StartLoadingAsync(options)) : Start(options);
        try
        {
            if (inWindow) OpenWindowAhead(options);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            (await registering).Dispose();
            await StopQuietlyAsync(starting);
            return 1;
        }
        using var signals = await registering;
        GameSession session;
        try
        {
            session = await starting;
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            WindowHost.CloseOpenedAhead();
            Console.Error.WriteLine($"Twin Rooms cannot start: {e.Message}");
            return 1;
        }
        // the stage made on the worker is this flow's current one too (its services answer the static facades)
        session.Stage.MakeCurrent();

        await using (session)
        {
            if (options.Validate) return Validate(session);
            try
            {
                return session.Run(options, signals);
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            finally
            {
                // a run that ended before its window was taken over (a start scene not in the build)
                WindowHost.CloseOpenedAhead();
            }
        }
    }

    // Headless the stage is made in this flow, so it is current here (a failure to start comes out of the task).
    private static Task<GameSession> Start(AppOptions options)
    {
        try
        {
            return GameSession.StartAsync(options, serverInBackground: !options.Validate);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            return Task.FromException<GameSession>(e);
        }
    }

    // In a window the start scene loads right after the session starts, while the window is still opening.
    private static async Task<GameSession> StartLoadingAsync(AppOptions options)
    {
        var session = await GameSession.StartAsync(options, serverInBackground: true).ConfigureAwait(false);
        session.LoadAhead(options);
        return session;
    }

    private static bool IsStartFailure(Exception e) => e is IOException or InvalidDataException or InvalidOperationException or ArgumentException
        or UnauthorizedAccessException or KeyNotFoundException;

    private static async Task StopQuietlyAsync(Task<GameSession> starting)
    {
        try
        {
            await (await starting).DisposeAsync();
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            // the window's failure is what was reported
        }
    }

    // The window opens on this thread while the session starts on a worker; the run takes the window over.
    private static void OpenWindowAhead(AppOptions options)
    {
        string dataPath, contentFolder;
        try
        {
            dataPath = Engine.Storage.DataFolder.Resolve(options.DataDir).Path;
            contentFolder = Engine.Settings.ContentFolder.Find();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // the session's start meets the same and says what to do
            return;
        }
        WindowRun.OpenAhead(options, dataPath, contentFolder);
    }

    /// <summary>The usage, what each option does and the scenes of the build.</summary>
    public static string HelpText()
    {
        string scenes;
        try
        {
            var content = Engine.Settings.ContentFolder.Find();
            var catalog = SceneCatalog.Load(Path.Combine(content, "Scenes", "BuildScenes.json"));
            scenes = "Scenes: " + string.Join(", ", catalog.Paths.Select(SceneCatalog.NameFromPath)) + " (\"Main\" is the menu).";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException)
        {
            scenes = $"Scenes: the list needs the game's content folder ({e.Message}).";
        }
        return $"{AppOptions.Usage}\n\n{AppOptions.OptionHelp}\n\n{scenes}";
    }

    private static int Validate(GameSession session)
    {
        var validator = new SceneValidator((FileSceneSource)session.Stage.Scenes.Source!);
        var catalog = session.Stage.Scenes.Catalog;
        var problems = validator.ValidateAll(catalog).ToList();
        if (problems.Count == 0) problems.AddRange(LevelFairnessOfBuild.Check(session.Stage, catalog));
        foreach (var problem in problems) Console.Error.WriteLine(problem);
        Console.WriteLine(problems.Count == 0 ? "Every scene is valid." : $"{problems.Count} problem(s) found.");
        return problems.Count == 0 ? 0 : 1;
    }
}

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
        if (!options.Headless && !options.Validate) WindowHost.BindNativeLibraryAhead();
        using var signals = new QuitSignals();

        GameSession session;
        try
        {
            session = await GameSession.StartAsync(options, serverInBackground: !options.Validate);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException
            or UnauthorizedAccessException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"Twin Rooms cannot start: {e.Message}");
            return 1;
        }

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
        }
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

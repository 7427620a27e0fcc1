using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.App;

/// <summary>Parses the command line, starts a session and runs it with a window or headless.</summary>
public static class GameProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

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
            return session.Run(options);
        }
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

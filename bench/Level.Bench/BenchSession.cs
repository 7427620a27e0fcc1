using TwinRooms.App;

namespace TwinRooms.Level.Bench;

/// <summary>A game session on a throwaway data folder, with the scene loaded and an optional scripted player.</summary>
public sealed class BenchSession : IAsyncDisposable
{
    private readonly string dataDir;

    private BenchSession(GameSession game, string dataDir, Autoplayer? player)
    {
        Game = game;
        this.dataDir = dataDir;
        Player = player;
    }

    public GameSession Game { get; }
    public Autoplayer? Player { get; }

    /// <summary>From nothing to a running session: settings, services, the embedded server and the stage.</summary>
    public TimeSpan StartTime { get; private init; }

    /// <summary>Reading, checking and building the first scene.</summary>
    public TimeSpan SceneLoadTime { get; private init; }

    public static async Task<BenchSession> StartAsync(BenchOptions options)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "twinrooms-bench", Guid.NewGuid().ToString("N"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var game = await GameSession.StartAsync(new AppOptions { Scene = options.Scene, DataDir = dataDir });
        var started = clock.Elapsed;
        if (!game.Stage.Scenes.IsInBuild(options.Scene))
        {
            await game.DisposeAsync();
            throw new ArgumentException($"Scene '{options.Scene}' is not in the build (content/Scenes/BuildScenes.json).");
        }
        clock.Restart();
        if (options.Via is { } via)
        {
            // the first frame of the start scene claims its LSM, which then loads the measured scene
            game.Stage.Scenes.LoadScene(via);
            game.Stage.Step(1f / 60f);
            if (LSM.instance is not { IsDestroyed: false } lsm)
            {
                await game.DisposeAsync();
                throw new ArgumentException($"Scene '{via}' has no LSM to leave it through its loading panel.");
            }
            lsm.LoadNextScene(options.Scene);
        }
        else
        {
            game.Stage.Scenes.LoadScene(options.Scene);
            // the same differences in every run, so runs compare
            if (game.Stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true) is { } differences) differences.Random = new Random(HintShower.Seed);
        }
        return new BenchSession(game, dataDir, options.Autoplay ? new Autoplayer(quitWhenDone: false) : null)
        {
            StartTime = started,
            SceneLoadTime = clock.Elapsed,
        };
    }

    public async ValueTask DisposeAsync()
    {
        Player?.Dispose();
        await Game.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Could not remove the bench data folder {dataDir}: {e.Message}");
        }
    }
}

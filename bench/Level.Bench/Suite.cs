using TwinRooms.App;
using TwinRooms.Engine;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Window;
using TwinRooms.Window.Ui;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Everything the frame and start-up goals are judged by, each against a reference measured in the same
/// run: K1 and the densest level with a hint outlined (the game's window frame against a bare draw of the
/// same meshes), collections over an autoplayed level, and start to first frame against a bare window.
/// </summary>
public static class Suite
{
    public const double FrameBudgetMs = 1000.0 / 60.0;
    private const int StartupRuns = 5;

    public static async Task<IReadOnlyList<string>> RunAsync(BenchOptions options)
    {
        var lines = new List<string>();
        if (options.StartupOnly)
        {
            lines.Add(StartupLine());
            return lines;
        }
        var densest = options.Densest ?? await FindDensestAsync(options);
        lines.Add($"densest level: {densest.Scene} ({densest.Renderers} renderers)");
        foreach (var scene in new[] { "K1", densest.Scene }.Distinct())
        {
            var (game, gameCpu, gameThread, gameLoad) = await GameFramesAsync(options with { Scene = scene, Hint = true });
            var (bare, bareCpu, bareThread, bareLoad) = await BareFramesAsync(options with { Scene = scene, Hint = true });
            lines.Add(game.Describe($"{scene} with a hint, game window frame") + $", processor {gameCpu:F1} ms a frame, drawing thread {gameThread:F1} ms, {gameLoad.Describe()}");
            lines.Add(bare.Describe($"{scene}, bare draw of the same meshes") + $", processor {bareCpu:F1} ms a frame, drawing thread {bareThread:F1} ms, {bareLoad.Describe()}");
            // the bare draw's own spread shows what the machine adds to any frame in the same run
            lines.Add($"{scene}: game/bare mean {game.MeanMs / bare.MeanMs:F2} (goal <= 1.5), processor {gameCpu / bareCpu:F2}, p99/p50 {game.P99Ms / game.P50Ms:F2} (goal <= 1.5; bare draw's {bare.P99Ms / bare.P50Ms:F2}), " +
                      $"mean {game.MeanMs:F1} ms of a {FrameBudgetMs:F1} ms budget{(game.MeanMs <= FrameBudgetMs ? "" : " (over)")}");
        }

        if (options.FramesOnly) return lines;
        foreach (var scene in new[] { "K1", densest.Scene }.Distinct())
            lines.Add(await AutoplayCollectionsAsync(options with { Scene = scene, Autoplay = true }));

        lines.Add(StartupLine());
        return lines;
    }

    private static string StartupLine()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "twinrooms-bench", "startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (game, bare) = StartupRace.Run("K1", StartupRuns, dataDir);
            return $"start to first frame (median of {StartupRuns}): game {game:F0} ms, bare window {bare:F0} ms, ratio {game / bare:F2} (goal <= 2)";
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<(FrameStats Frames, double CpuMs, double DrawingThreadMs, MachineLoad Load)> GameFramesAsync(BenchOptions options)
    {
        await using var session = await BenchSession.StartAsync(options);
        // the player's 60 fps cap would hide what a frame costs below it
        session.Game.Stage.Time.TargetFrameRate = -1;
        var probe = new WindowProbe(options.Warmup + options.WindowFrames, options.Warmup);
        var host = new WindowHost(
            new WindowOptions { ContentDir = session.Game.ContentFolder, BeforeStep = new HintShower().BeforeFrame },
            [new UiPainter(session.Game.ContentFolder)],
            [probe]);
        host.Run(session.Game.Stage, options.Warmup + options.WindowFrames + 1);
        return (probe.Record.Summarise(options.Warmup, loadingPanel: false), probe.CpuMsPerFrame, probe.DrawingThreadMsPerFrame, probe.Load);
    }

    private static async Task<(FrameStats Frames, double CpuMs, double DrawingThreadMs, MachineLoad Load)> BareFramesAsync(BenchOptions options)
    {
        await using var session = await BenchSession.StartAsync(options);
        // the same state as the game's run: started, the hint shown
        HeadlessRun.Run(session.Game.Stage, new HintShower().BeforeFrame, 10);
        var load = new MachineLoad();
        var record = BareDraw.Run(session.Game.Stage, session.Game.ContentFolder, options.Warmup + options.WindowFrames, options.Warmup, out var cpu, out var thread, load);
        return (record.Summarise(options.Warmup, loadingPanel: false), cpu, thread, load);
    }

    private static async Task<string> AutoplayCollectionsAsync(BenchOptions options)
    {
        await using var session = await BenchSession.StartAsync(options);
        // A player enters a level through the loading panel, which collects while it shows; this direct load
        // skips it, so collect once here to start the level as the game does.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        using var collections = new CollectionProbe();
        var probe = new WindowProbe(60 * 120);
        var host = new WindowHost(
            new WindowOptions { ContentDir = session.Game.ContentFolder, BeforeStep = session.Player!.BeforeFrame },
            [new UiPainter(session.Game.ContentFolder)],
            [probe, collections]);
        host.Run(session.Game.Stage, 60 * 120);
        var frames = probe.Record.Summarise(0, loadingPanel: false);
        return collections.Gen0 is { } gen0
            ? $"{options.Scene} autoplayed in the window: won after {collections.Frames} frames, gen-0 collections {gen0} (goal 0), gen-1 {collections.Gen1}, " +
              $"{frames.AllocatingFrames} frame(s) allocated, at most {frames.MaxBytes} B in a frame"
            : $"{options.Scene} autoplayed in the window: not won within {collections.Frames} frames";
    }

    private static async Task<(string Scene, int Renderers)> FindDensestAsync(BenchOptions options)
    {
        await using var session = await BenchSession.StartAsync(options with { Scene = "K1" });
        var stage = session.Game.Stage;
        var best = ("K1", 0);
        foreach (var path in stage.Scenes.Catalog.Paths)
        {
            var name = SceneCatalog.NameFromPath(path);
            if (name is GameSession.MenuScene or GameSession.SampleScene) continue;
            stage.Scenes.LoadScene(name);
            stage.Step(HeadlessRun.FrameSeconds);
            var count = stage.Rendering.Renderers.Count;
            if (count > best.Item2) best = (name, count);
        }
        return best;
    }
}

/*
 * Parses the command line and takes one of three paths: a bare first frame, the whole suite, or
 * one scene measured headless, in the window, or both. On the last path, report lines gather in
 * one list that is printed after the measurements; a caught failure prints its message in place of
 * that list. The exit code is 2 for a rejected command line, 1 for a caught failure and 0
 * otherwise.
 */
using TwinRooms.Level.Bench;
using TwinRooms.Window;
using TwinRooms.Window.Ui;

// Frame time and managed allocations of a scene of the build, headless and in the window with the UI.
BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// StartupRace starts this program with --bare-window and times it until the first-frame line, so
// work added ahead of this branch would count towards the bare window's time.
if (options.BareWindow)
{
    BareDraw.FirstFrame();
    return 0;
}
if (options.Suite)
{
    try
    {
        var lines = await Suite.RunAsync(options);
        Console.WriteLine();
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

Console.WriteLine($"scene {options.Scene}{(options.Autoplay ? " under autoplay" : "")}, warm-up {options.Warmup} frames excluded");
var results = new List<string>();
try
{
    if (options.HeadlessFrames > 0)
    {
        // The session lives only for this block, so the headless one is disposed before the window
        // measurement starts its own.
        await using var session = await BenchSession.StartAsync(options);
        results.Add($"start-up (settings, services, embedded server, stage): {session.StartTime.TotalMilliseconds:F0} ms; first scene load{(options.Via == null ? "" : " (the scene passed through)")}: {session.SceneLoadTime.TotalMilliseconds:F0} ms");
        var record = HeadlessRun.Run(session.Game.Stage, BeforeFrame(session, options), options.Warmup + options.HeadlessFrames);
        Report(results, "headless (engine only, fixed 1/60 s step)", record, options);
    }
    if (options.WindowFrames > 0)
    {
        await using var session = await BenchSession.StartAsync(options);
        // the player's 60 fps cap would hide what a frame costs below it
        session.Game.Stage.Time.TargetFrameRate = -1;
        var probe = new WindowProbe(options.Warmup + options.WindowFrames, options.Warmup);
        var phases = options.Phases ? new PhaseProbe(options.Warmup + options.WindowFrames + 1, options.Finish) : null;
        var beforeFrame = BeforeFrame(session, options);
        var host = new WindowHost(
            new WindowOptions
            {
                ContentDir = session.Game.ContentFolder,
                BeforeStep = phases == null ? beforeFrame : stage =>
                {
                    phases.BeforeStep(stage);
                    beforeFrame?.Invoke(stage);
                },
            },
            phases == null ? [new UiPainter(session.Game.ContentFolder)] : [phases.First, new UiPainter(session.Game.ContentFolder), phases.Last],
            phases == null ? [probe] : [probe, phases]);
        // WindowProbe's first update only starts its clock, so N records take N + 1 frames: 100 of
        // warm-up and 600 measured need 701.
        host.Run(session.Game.Stage, options.Warmup + options.WindowFrames + 1, options.Screenshot);
        Report(results, "window (input, step, 3D, UI painter)", probe.Record, options);
        results.Add($"  processor time {probe.CpuMsPerFrame:F2} ms a frame (all threads), drawing thread {probe.DrawingThreadMsPerFrame:F2} ms; {probe.Load.Describe()}");
        if (phases != null) results.AddRange(phases.Describe(options.Warmup + 1));
        if (phases != null && options.PhasesCsv != null) phases.WriteCsv(options.PhasesCsv);
    }
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

Console.WriteLine();
foreach (var line in results) Console.WriteLine(line);
return 0;

// Null when there is neither a hint nor a player, and the single callback when there is one of
// them; with both, the hint runs ahead of the player in each frame. Each call makes its own
// HintShower, so the headless and window runs share none.
static Action<TwinRooms.Engine.Stage>? BeforeFrame(BenchSession session, BenchOptions options)
{
    var hint = options.Hint ? new HintShower() : null;
    var player = session.Player;
    if (hint == null) return player == null ? null : player.BeforeFrame;
    if (player == null) return hint.BeforeFrame;
    return stage =>
    {
        hint.BeforeFrame(stage);
        player.BeforeFrame(stage);
    };
}

static void Report(List<string> lines, string label, FrameRecord record, BenchOptions options)
{
    var warmup = options.Warmup;
    lines.Add(record.Summarise(warmup, loadingPanel: false).Describe(label));
    // Frames under the loading panel are summarised apart, as their collections would distort the
    // figures for play; the line is left out when there are none.
    var loading = record.Summarise(warmup, loadingPanel: true);
    if (loading.Frames > 0) lines.Add(loading.Describe(label + ", loading panel showing (collects every frame)"));
    if (options.ListAllocations) lines.AddRange(record.DescribeAllocatingFrames(warmup).Select(f => "  " + f));
}

/*
 * Runs the bench room in a window with a FrameProbe attached, then prints the probe's summary
 * without the warm-up frames. The exit code is 2 for a bad option and 1 when the run throws
 * InvalidOperationException.
 */
using TwinRooms.Engine;
using TwinRooms.Window;
using TwinRooms.Window.Bench;

// Frame time and managed allocations of the window drawing a two-view room.
// Usage: Window.Bench [--frames N] [--warmup N] [--screenshot FILE]
var frames = 600;
var warmup = 60;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A value that fails the guard falls to default, so "--frames 0" is reported too.
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; i++; break;
        case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 0: warmup = w; i++; break;
        case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. Use --frames N, --warmup N, --screenshot FILE.");
            return 2;
    }
}

var stage = new Stage();
BenchRoom.Build(stage);
var probe = new FrameProbe(frames + warmup);
try
{
    // The extra frame sets the probe's baseline: 600 + 60 samples need 661 frames.
    new WindowHost(new WindowOptions(), [], [probe]).Run(stage, frames + warmup + 1, screenshot);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

// Leaves one sample after a short run: with 40 samples and a warm-up of 60, 39 are skipped.
var stats = probe.Summarise(Math.Min(warmup, probe.Count - 1));
Console.WriteLine($"frames measured: {stats.Frames}");
Console.WriteLine($"frame time mean: {stats.MeanMs:F3} ms, p99: {stats.P99Ms:F3} ms");
Console.WriteLine($"managed bytes per frame mean: {stats.MeanBytes:F1}, max: {stats.MaxBytes}");
return 0;

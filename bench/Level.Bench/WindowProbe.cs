using System.Diagnostics;
using TwinRooms.Engine;
using TwinRooms.Window;

namespace TwinRooms.Level.Bench;

/// <summary>Measures the whole window frame (input, step, drawing, layers) from one service call to the next.</summary>
public sealed class WindowProbe(int frames) : IFrameService
{
    private readonly LoadingPanelWatch watch = new();
    private long lastTicks;
    private long lastBytes;
    private bool started;

    public FrameRecord Record { get; } = new(frames);

    public void Update(Stage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (started) Record.Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds, allocated - lastBytes, watch.IsShowing(stage));
        started = true;
        // restart the clock after the probe's own look-up, so it is not counted
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
    }

    public void Dispose()
    {
    }
}

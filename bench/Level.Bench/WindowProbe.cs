using System.Diagnostics;
using TwinRooms.Engine;
using TwinRooms.Window;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Measures the whole window frame (input, step, drawing, layers) from one service call to the next, and
/// the process's processor time over the frames after the warm-up: the software renderer's work, which a
/// busy machine stretches less than it stretches the wall clock.
/// </summary>
public sealed class WindowProbe(int frames, int warmup = 0) : IFrameService
{
    private readonly LoadingPanelWatch watch = new();
    private long lastTicks;
    private long lastBytes;
    private bool started;
    private TimeSpan cpuAtWarmup;
    private TimeSpan cpuAtEnd;
    private TimeSpan threadAtWarmup;
    private TimeSpan threadAtEnd;

    public FrameRecord Record { get; } = new(frames);

    /// <summary>What the rest of the machine did over the measured frames.</summary>
    public MachineLoad Load { get; } = new();

    /// <summary>Processor time of the whole process per measured frame, all threads.</summary>
    public double CpuMsPerFrame => Record.Count > warmup ? (cpuAtEnd - cpuAtWarmup).TotalMilliseconds / (Record.Count - warmup) : 0;

    /// <summary>Processor time of the drawing thread per measured frame (see <see cref="ThreadClock"/>).</summary>
    public double DrawingThreadMsPerFrame => Record.Count > warmup ? (threadAtEnd - threadAtWarmup).TotalMilliseconds / (Record.Count - warmup) : 0;

    public void Update(Stage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (started) Record.Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds, allocated - lastBytes, watch.IsShowing(stage));
        started = true;
        if (Record.Count == warmup && cpuAtWarmup == TimeSpan.Zero)
        {
            cpuAtWarmup = ProcessorTime();
            threadAtWarmup = ThreadClock.Now();
            Load.Start();
        }
        if (Record.Count > warmup && Record.IsFull && cpuAtEnd == TimeSpan.Zero)
        {
            cpuAtEnd = ProcessorTime();
            threadAtEnd = ThreadClock.Now();
            Load.Stop();
        }
        // restart the clock after the probe's own look-up, so it is not counted
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (cpuAtEnd == TimeSpan.Zero && Record.Count > warmup)
        {
            cpuAtEnd = ProcessorTime();
            threadAtEnd = ThreadClock.Now();
            Load.Stop();
        }
    }
}

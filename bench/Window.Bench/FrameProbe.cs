/*
 * Measures each frame as the difference between two successive Update calls, in elapsed time and
 * in bytes allocated on the calling thread. The samples go into arrays sized by the constructor,
 * and frames past that size are dropped. Summarise reduces them once the run is over.
 */
using System.Diagnostics;
using TwinRooms.Engine;

namespace TwinRooms.Window.Bench;

/// <summary>Records the time and the managed bytes allocated between consecutive frames, without allocating itself.</summary>
public sealed class FrameProbe : IFrameService
{
    private readonly double[] milliseconds;
    private readonly long[] bytes;
    private long lastTicks;
    private long lastBytes;
    private int count;
    private bool started;

    public FrameProbe(int frames)
    {
        milliseconds = new double[frames];
        bytes = new long[frames];
    }

    public int Count => count;

    public void Update(Stage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // The first call has no earlier frame to compare with and only sets the baseline, so N
        // samples take N + 1 calls.
        if (started && count < milliseconds.Length)
        {
            milliseconds[count] = Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds;
            bytes[count] = allocated - lastBytes;
            count++;
        }
        started = true;
        lastTicks = now;
        lastBytes = allocated;
    }

    public FrameStats Summarise(int skip)
    {
        // Sorting a copy keeps the samples in frame order. skip must be below count, as p99 needs
        // an element.
        var times = milliseconds.AsSpan(skip, count - skip).ToArray();
        Array.Sort(times);
        var alloc = bytes.AsSpan(skip, count - skip);
        long total = 0, max = 0;
        foreach (var b in alloc) { total += b; max = Math.Max(max, b); }
        // Nearest rank: 600 samples give 594 - 1, index 593.
        var p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        return new FrameStats(times.Length, times.Average(), p99, (double)total / times.Length, max);
    }

    public void Dispose()
    {
    }
}

public readonly record struct FrameStats(int Frames, double MeanMs, double P99Ms, double MeanBytes, long MaxBytes);

using System.Runtime.InteropServices;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Processor time of the calling thread. The software renderer shades vertices and sets up triangles on
/// the thread that draws, so this thread's time a frame is the frame's serial part: a busy machine
/// stretches it far less than the wall clock. Zero where the system has no per-thread clock.
/// </summary>
public static partial class ThreadClock
{
    private const int ProcessCpuTime = 2;
    private const int ThreadCpuTime = 3;

    public static TimeSpan Now() => Read(ThreadCpuTime);

    /// <summary>Processor time of the whole process (all threads, the fill threads among them), without allocating.</summary>
    public static TimeSpan Process() => Read(ProcessCpuTime);

    private static TimeSpan Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        return clock_gettime(clock, out var time) == 0 ? TimeSpan.FromTicks(time.Seconds * TimeSpan.TicksPerSecond + time.Nanoseconds / 100) : TimeSpan.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}

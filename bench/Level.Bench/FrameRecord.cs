namespace TwinRooms.Level.Bench;

/// <summary>Frame times, managed bytes and whether the loading panel showed, in preallocated arrays.</summary>
public sealed class FrameRecord
{
    private readonly double[] milliseconds;
    private readonly long[] bytes;
    private readonly bool[] loading;

    public FrameRecord(int capacity)
    {
        milliseconds = new double[capacity];
        bytes = new long[capacity];
        loading = new bool[capacity];
    }

    public int Count { get; private set; }

    public bool IsFull => Count == milliseconds.Length;

    public void Add(double ms, long allocated, bool loadingPanel)
    {
        if (IsFull) return;
        milliseconds[Count] = ms;
        bytes[Count] = allocated;
        loading[Count] = loadingPanel;
        Count++;
    }

    /// <summary>"frame N: B bytes" for each frame after the warm-up that allocated, to find what allocates.</summary>
    public IEnumerable<string> DescribeAllocatingFrames(int warmup)
    {
        for (var i = Math.Min(warmup, Count); i < Count; i++)
            if (bytes[i] != 0) yield return $"frame {i}: {bytes[i]} bytes{(loading[i] ? " (loading panel)" : "")}";
    }

    /// <summary>Statistics of the frames after the warm-up, those with or without the loading panel.</summary>
    public FrameStats Summarise(int warmup, bool loadingPanel)
    {
        var times = new List<double>();
        long total = 0, max = 0;
        var allocating = 0;
        var firstAllocating = -1;
        for (var i = Math.Min(warmup, Count); i < Count; i++)
        {
            if (loading[i] != loadingPanel) continue;
            times.Add(milliseconds[i]);
            total += bytes[i];
            max = Math.Max(max, bytes[i]);
            if (bytes[i] == 0) continue;
            allocating++;
            if (firstAllocating < 0) firstAllocating = i;
        }
        if (times.Count == 0) return new FrameStats(0, 0, 0, 0, 0, 0, 0, -1);
        times.Sort();
        var p50 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.5) - 1)];
        var p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        return new FrameStats(times.Count, times.Average(), p50, p99, (double)total / times.Count, max, allocating, firstAllocating);
    }
}

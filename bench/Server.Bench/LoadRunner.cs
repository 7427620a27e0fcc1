using System.Diagnostics;

namespace TwinRooms.Bench;

/// <summary>Drives one operation for a fixed time: as fast as a number of connections allow, or at a fixed rate.</summary>
public static class LoadRunner
{
    /// <summary>Each connection starts its next operation as soon as the last one answered.</summary>
    public static async Task<LatencyReport> ClosedLoopAsync(string name, int connections, int seconds, Func<int, int, Task<bool>> operation)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        long failures = 0;
        var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(100_000);
            for (var iteration = 0; Stopwatch.GetTimestamp() < deadline; iteration++)
            {
                var begin = Stopwatch.GetTimestamp();
                if (await operation(worker, iteration))
                    latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                else
                    Interlocked.Increment(ref failures);
            }
            return latencies;
        })).ToArray();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).ToList();
        return LatencyReport.From(name, all, failures, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    /// <summary>Operations start on a fixed schedule, each connection taking every n-th slot; latency counts from the
    /// moment an operation is sent. How far the run fell behind its schedule is reported beside it: a run that fell
    /// behind measured a machine that could not keep the rate, not the rate.</summary>
    public static async Task<LatencyReport> FixedRateAsync(string name, int connections, int seconds, double perSecond, Func<int, int, Task<bool>> operation)
    {
        var interval = Stopwatch.Frequency / perSecond;
        var started = Stopwatch.GetTimestamp();
        var total = (long)(perSecond * seconds);
        long failures = 0;
        var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(100_000);
            for (long slot = worker, iteration = 0; slot < total; slot += connections, iteration++)
            {
                var due = started + (long)(slot * interval);
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > 0)
                    await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                var begin = Stopwatch.GetTimestamp();
                if (await operation(worker, (int)iteration))
                    latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                else
                    Interlocked.Increment(ref failures);
            }
            return latencies;
        })).ToArray();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).ToList();
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return LatencyReport.From(name, all, failures, elapsed) with { BehindScheduleMs = Math.Max(0, (elapsed - seconds) * 1000) };
    }
}

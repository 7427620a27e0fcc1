using System.Globalization;

namespace TwinRooms.Bench;

/// <summary>Throughput and latency percentiles of one case.</summary>
public sealed record LatencyReport(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
{
    public static LatencyReport From(string name, List<double> latenciesMs, long failures, double seconds)
    {
        latenciesMs.Sort();
        double Percentile(double p) => latenciesMs.Count == 0 ? 0 : latenciesMs[Math.Min(latenciesMs.Count - 1, (int)(p * latenciesMs.Count))];
        return new LatencyReport(name, latenciesMs.Count, failures, seconds, Percentile(0.50), Percentile(0.99));
    }

    public double PerSecond => Requests / Seconds;

    /// <summary>Processor time the serving process spent over the run, or null when it was not measured.</summary>
    public double? ServerCpuSeconds { get; init; }

    /// <summary>Processor time the load process spent over the run, or null when it was not measured.</summary>
    public double? ClientCpuSeconds { get; init; }

    /// <summary>The serving process's processor time per operation, in microseconds: steadier than the rate on a busy machine.</summary>
    public double? ServerCpuMicrosPerOp => PerOp(ServerCpuSeconds);

    /// <summary>The load process's own processor time per operation, in microseconds.</summary>
    public double? ClientCpuMicrosPerOp => PerOp(ClientCpuSeconds);

    private double? PerOp(double? seconds) => seconds is { } cpu && Requests > 0 ? cpu * 1e6 / Requests : null;

    /// <summary>Several runs of one case as one: their requests over their time; the percentiles are the slowest run's.</summary>
    public static LatencyReport Merge(string name, IEnumerable<LatencyReport> runs)
    {
        var all = runs.ToList();
        return new LatencyReport(name, all.Sum(r => r.Requests), all.Sum(r => r.Failures), all.Sum(r => r.Seconds),
            all.Max(r => r.P50Ms), all.Max(r => r.P99Ms)) { ServerCpuSeconds = all.Sum(r => r.ServerCpuSeconds), ClientCpuSeconds = all.Sum(r => r.ClientCpuSeconds) };
    }

    /// <summary>For a run at a fixed rate: how much longer than planned it took to send everything.</summary>
    public double? BehindScheduleMs { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-42} {PerSecond,9:F0} /s   p50 {P50Ms,7:F2} ms   p99 {P99Ms,7:F2} ms   ({Requests} ok, {Failures} failed)")
        + (ServerCpuMicrosPerOp is { } cpu ? string.Create(CultureInfo.InvariantCulture, $"   CPU us/op server {cpu,4:F0} client {ClientCpuMicrosPerOp,4:F0}") : "")
        + (BehindScheduleMs is { } behind ? string.Create(CultureInfo.InvariantCulture, $"   {behind:F0} ms behind schedule") : "");
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using TwinRooms.Engine;
using TwinRooms.Window;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Where each window frame's time goes, to tell a slow frame's cause: the frame's top (close check, input),
/// the step and the 3D drawing handed to the renderer, the UI, and the swap, which waits for the software
/// renderer's fill threads and hands the picture to the X server. Each phase is timed on the wall clock and
/// on the drawing thread's processor clock; with <c>finish</c> the fill threads' wait is split from the swap.
/// </summary>
public sealed unsafe class PhaseProbe : IFrameService
{
    // marks within a frame: before the step, after the 3D picture, after the UI, after the fill wait, after the swap
    private const int Marks = 5;
    private static readonly string[] PhaseNames = ["top", "step+3D", "UI", "fill wait", "swap"];
    private readonly long[] ticks;
    private readonly long[] threadTicks;
    private readonly int[] collections;
    private readonly long[] compiled;
    private readonly long[] processTicks;
    private readonly int frames;
    private readonly delegate* unmanaged<void> finish;
    private readonly bool splitsFill;
    private int frame;

    public PhaseProbe(int frames, bool finish)
    {
        this.frames = frames;
        ticks = new long[(frames + 1) * Marks];
        threadTicks = new long[(frames + 1) * Marks];
        collections = new int[frames + 1];
        compiled = new long[frames + 1];
        processTicks = new long[frames + 1];
        if (finish && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var entry))
            this.finish = (delegate* unmanaged<void>)entry;
        splitsFill = this.finish != null;
        First = new MarkLayer(this, 1);
        Last = new MarkLayer(this, 2);
    }

    /// <summary>The layer to put before the UI painter.</summary>
    public IWindowLayer First { get; }

    /// <summary>The layer to put after the UI painter.</summary>
    public IWindowLayer Last { get; }

    public void BeforeStep(Stage stage) => Mark(0);

    public void Update(Stage stage)
    {
        Mark(4);
        collections[Math.Min(frame, frames)] = GC.CollectionCount(0);
        compiled[Math.Min(frame, frames)] = System.Runtime.JitInfo.GetCompiledMethodCount();
        processTicks[Math.Min(frame, frames)] = ThreadClock.Process().Ticks;
        if (frame < frames) frame++;
    }

    private void Mark(int mark)
    {
        var at = Math.Min(frame, frames) * Marks + mark;
        ticks[at] = Stopwatch.GetTimestamp();
        threadTicks[at] = ThreadClock.Now().Ticks;
        if (mark == 2)
        {
            if (finish != null) finish();
            ticks[at + 1] = Stopwatch.GetTimestamp();
            threadTicks[at + 1] = ThreadClock.Now().Ticks;
        }
    }

    /// <summary>The median frame's phases and the slowest frames' (a percent of those after the warm-up, at least ten).</summary>
    public IEnumerable<string> Describe(int warmup, double slowestPercent = 1)
    {
        // frame f runs from the swap of frame f - 1 to its own swap
        var measured = Enumerable.Range(Math.Max(warmup, 1), Math.Max(0, frame - Math.Max(warmup, 1))).ToArray();
        if (measured.Length == 0) yield break;
        var byTime = measured.OrderByDescending(Total).ToArray();
        yield return "phases (ms wall / ms drawing thread): " + string.Join(", ", PhaseNames.Select((n, i) => n + (i == 3 && !splitsFill ? " (not split)" : "")));
        var median = new StringBuilder("  median of each phase: ");
        for (var p = 0; p < Marks; p++)
        {
            var wall = measured.Select(f => Phase(ticks, f, p)).Order().ElementAt(measured.Length / 2);
            var cpu = measured.Select(f => Phase(threadTicks, f, p)).Order().ElementAt(measured.Length / 2);
            median.Append(CultureInfo.InvariantCulture, $"{PhaseNames[p]} {wall:F2}/{cpu:F2}  ");
        }
        median.Append(CultureInfo.InvariantCulture, $" process (all threads) {measured.Select(ProcessTotal).Order().ElementAt(measured.Length / 2):F1}");
        yield return median.ToString();
        var jitFrames = measured.Count(f => compiled[f] != compiled[f - 1]);
        yield return $"  frames in which the process compiled methods: {jitFrames} ({compiled[measured[^1]] - compiled[measured[0] - 1]} methods)";
        var count = Math.Max(10, (int)Math.Ceiling(measured.Length * slowestPercent / 100));
        var slowest = byTime.Take(count).ToArray();
        // the same processor time at twice the wall time means our threads waited for cores or the X server
        yield return string.Create(CultureInfo.InvariantCulture,
            $"  slowest {count}: median {Median(slowest, Total):F2} ms wall, {Median(slowest, ThreadTotal):F2} drawing thread, {Median(slowest, ProcessTotal):F1} process; " +
            $"all frames: {Median(measured, Total):F2} ms wall, {Median(measured, ThreadTotal):F2} drawing thread, {Median(measured, ProcessTotal):F1} process");
        foreach (var f in slowest.Order())
        {
            var line = new StringBuilder().Append(CultureInfo.InvariantCulture, $"  frame {f}: {Total(f):F2} ms ({ThreadTotal(f):F2} thread, {ProcessTotal(f):F1} process)");
            for (var p = 0; p < Marks; p++) line.Append(CultureInfo.InvariantCulture, $" | {PhaseNames[p]} {Phase(ticks, f, p):F2}/{Phase(threadTicks, f, p):F2}");
            if (collections[f] != collections[f - 1]) line.Append(" | gen-0 collection");
            if (compiled[f] != compiled[f - 1]) line.Append(CultureInfo.InvariantCulture, $" | {compiled[f] - compiled[f - 1]} method(s) compiled");
            yield return line.ToString();
        }
    }

    private double Total(int f) => Ms(ticks[f * Marks + 4] - ticks[(f - 1) * Marks + 4]);

    private static double Median(int[] frameList, Func<int, double> value) => frameList.Select(value).Order().ElementAt(frameList.Length / 2);

    private double ProcessTotal(int f) => (processTicks[f] - processTicks[f - 1]) / (double)TimeSpan.TicksPerMillisecond;

    private double ThreadTotal(int f) => (threadTicks[f * Marks + 4] - threadTicks[(f - 1) * Marks + 4]) / (double)TimeSpan.TicksPerMillisecond;

    // phase 0 starts at the previous frame's swap
    private double Phase(long[] clock, int f, int p)
    {
        var start = p == 0 ? clock[(f - 1) * Marks + 4] : clock[f * Marks + p - 1];
        var span = clock[f * Marks + p] - start;
        return ReferenceEquals(clock, ticks) ? Ms(span) : span / (double)TimeSpan.TicksPerMillisecond;
    }

    private static double Ms(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Writes every frame's phases (wall and drawing thread), collections and compiled methods as CSV.</summary>
    public void WriteCsv(string path)
    {
        var sb = new StringBuilder("frame,total,thread,top,step3d,ui,fill,swap,top_c,step3d_c,ui_c,fill_c,swap_c,gc,jit,process,jit_total\n");
        for (var f = 1; f < frame; f++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{f},{Total(f):F3},{ThreadTotal(f):F3}");
            for (var p = 0; p < Marks; p++) sb.Append(CultureInfo.InvariantCulture, $",{Phase(ticks, f, p):F3}");
            for (var p = 0; p < Marks; p++) sb.Append(CultureInfo.InvariantCulture, $",{Phase(threadTicks, f, p):F3}");
            sb.Append(CultureInfo.InvariantCulture, $",{collections[f] - collections[f - 1]},{compiled[f] - compiled[f - 1]},{ProcessTotal(f):F3},{compiled[f]}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }

    public void Dispose()
    {
    }

    private sealed class MarkLayer(PhaseProbe probe, int mark) : IWindowLayer
    {
        public void Draw(Stage stage) => probe.Mark(mark);

        public void Dispose()
        {
        }
    }
}

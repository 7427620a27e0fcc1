using System.Diagnostics;
using System.Globalization;

namespace TwinRooms.Level.Bench;

/// <summary>
/// What else took cores while frames were measured. How many cores the rest of the machine (other processes, the X server among them) kept busy while frames
/// were measured: the whole machine's busy time from /proc/stat less this process's, over the wall time.
/// The software renderer wants every core, so this is what stretches the slowest frames on a shared machine.
/// </summary>
public sealed class MachineLoad
{
    private const double TicksPerSecond = 100;
    private double machineBusyAtStart;
    private TimeSpan processAtStart;
    private long wallAtStart;
    private long compiledAtStart;

    /// <summary>Cores busy with other work on average since <see cref="Start"/>; NaN where /proc/stat is not there.</summary>
    public double OtherCores { get; private set; } = double.NaN;

    /// <summary>Methods the runtime compiled meanwhile (tiering up on a background thread takes a core too).</summary>
    public long CompiledMethods { get; private set; }

    public void Start()
    {
        machineBusyAtStart = MachineBusySeconds();
        processAtStart = ThreadClock.Process();
        wallAtStart = Stopwatch.GetTimestamp();
        compiledAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
    }

    public void Stop()
    {
        CompiledMethods = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledAtStart;
        var wall = Stopwatch.GetElapsedTime(wallAtStart).TotalSeconds;
        var others = MachineBusySeconds() - machineBusyAtStart - (ThreadClock.Process() - processAtStart).TotalSeconds;
        OtherCores = double.IsNaN(machineBusyAtStart) || wall <= 0 ? double.NaN : Math.Max(0, others / wall);
    }

    public string Describe() =>
        (double.IsNaN(OtherCores) ? "other processes' load unknown" : $"other processes kept {OtherCores:F1} cores busy") + $", {CompiledMethods} methods compiled";

    // first line of /proc/stat: cpu user nice system idle iowait irq softirq steal ...
    private static double MachineBusySeconds()
    {
        try
        {
            using var reader = new StreamReader("/proc/stat");
            var fields = reader.ReadLine()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double busy = 0;
            for (var i = 1; i < Math.Min(fields.Length, 9); i++)
                if (i != 4 && i != 5) busy += double.Parse(fields[i], CultureInfo.InvariantCulture);
            return busy / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or NullReferenceException)
        {
            return double.NaN;
        }
    }
}

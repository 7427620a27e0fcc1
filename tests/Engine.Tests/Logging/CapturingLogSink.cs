/*
 * Collects log entries in memory so that tests can assert on them. Writers and readers lock the
 * same list, which lets loggers on several threads share one sink.
 */
using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine.Tests.Logging;

public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message, string Line)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message, string Line)> Entries
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other threads go on writing.
            lock (entries)
                return [.. entries];
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Makes a stage logging to this sink the current one for the calling test.</summary>
    public static CapturingLogSink Install()
    {
        var sink = new CapturingLogSink();
        // The stage isn't kept, because constructing it is what makes its logger current.
        _ = new TwinRooms.Engine.Stage(new TwinRooms.Engine.StageOptions { Logger = new Logger(sink) });
        return sink;
    }

    public void Write(LogLevel level, string message, ReadOnlySpan<char> line)
    {
        lock (entries)
            entries.Add((level, message, line.ToString()));
    }
}

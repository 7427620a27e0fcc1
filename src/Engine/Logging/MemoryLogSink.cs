namespace TwinRooms.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and for runs that check their own log.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = new();

    public void Write(LogLevel level, string message, ReadOnlySpan<char> line)
    {
        lock (lines) lines.Add(line.ToString());
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (lines) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }
}

namespace TwinRooms.Engine.Logging;

/// <summary>Receives every log line; calls are serialised by the logger, so a sink needs no lock of its own.</summary>
public interface ILogSink
{
    /// <param name="level">How serious the line is.</param>
    /// <param name="message">The message alone, without time or level.</param>
    /// <param name="line">The formatted line without a line break; only valid during the call.</param>
    void Write(LogLevel level, string message, ReadOnlySpan<char> line);
}

/*
 * Prints each formatted line to standard output, ignoring level and bare message.
 */
namespace TwinRooms.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message, ReadOnlySpan<char> line) => Console.Out.WriteLine(line);
}

/*
 * Collects log lines in memory: the provider gives each category its own logger, and these loggers
 * share one concurrent queue, so server threads can write while a test reads Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace TwinRooms.Server.Tests.Support;

/// <summary>Keeps every log line a server writes, formatted as an operator would read it.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are appended as name=value because the formatter need not print
            // them as they were passed; a state without pairs adds an empty string.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {values} {exception}");
        }
    }
}

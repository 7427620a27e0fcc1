/*
 * Formats each message once into a shared buffer and hands the same characters to each sink in
 * list order. The public logging methods all end in Write, which holds one lock while it formats
 * and delivers, so a slow sink delays other threads that log. The same lock guards changes to the
 * sink list. Dispose also disposes the sinks that can be disposed, so a sink still in the list
 * belongs to the logger.
 */
using System.Globalization;

namespace TwinRooms.Engine.Logging;

/// <summary>
/// Writes lines of the form "2026-12-23T04:00:00.123Z INFO message" to its sinks. Thread-safe: lines from
/// several threads never interleave. A failing sink is reported on standard error and never stops the game.
/// </summary>
public sealed class Logger : IDisposable
{
    public const string LogsFolderName = "logs";

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    /// <summary>
    /// Length of a TimeFormat result: 10 for the date, 1 for T, 8 for the time, 4 for the
    /// milliseconds, 1 for Z. Change both together, as Write sizes its buffer from this.
    /// </summary>
    private const int TimeLength = 24;

    private readonly object gate = new();
    private readonly List<ILogSink> sinks;
    private readonly TimeProvider clock;
    /// <summary>
    /// Used only under the lock and overwritten by the next line, so a sink that keeps a line must
    /// copy it.
    /// </summary>
    private char[] buffer = new char[256];

    public Logger(params ILogSink[] sinks)
        : this(TimeProvider.System, sinks)
    {
    }

    public Logger(TimeProvider clock, params ILogSink[] sinks)
    {
        this.clock = clock;
        this.sinks = [.. sinks];
    }

    /// <summary>The game's usual logger: console plus a file under the data folder's "logs" folder.</summary>
    public static Logger ForDataFolder(string dataFolderPath)
    {
        var console = new ConsoleLogSink();
        try
        {
            var file = new FileLogSink(Path.Combine(dataFolderPath, LogsFolderName));
            var logger = new Logger(console, file);
            if (file.RotationProblem != null)
                logger.Warning($"Cannot keep the previous log as {FileLogSink.PreviousFileName} ({file.RotationProblem}); this run's lines follow it in '{file.FilePath}'.");
            return logger;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file sink's constructor threw, so a console-only logger takes its place and the
            // caller still gets a working one.
            var logger = new Logger(console);
            logger.Warning($"Cannot open the log file in '{dataFolderPath}' ({e.Message}); logging to the console only.");
            return logger;
        }
    }

    public void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks.Add(sink);
    }

    /// <summary>
    /// The removed sink is not disposed; that is left to the caller.
    /// </summary>
    public bool RemoveSink(ILogSink sink)
    {
        lock (gate)
            return sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}: {exception}");

    public void Write(LogLevel level, string message)
    {
        var label = Label(level);
        lock (gate)
        {
            // The two ones are the spaces around the label: "hello" at Info needs 24 + 1 + 4 + 1 +
            // 5 = 35 characters.
            var length = TimeLength + 1 + label.Length + 1 + message.Length;
            // At least doubling keeps reallocations rare: a need of 330 turns 256 into 512.
            if (buffer.Length < length)
                buffer = new char[Math.Max(length, buffer.Length * 2)];

            var span = buffer.AsSpan();
            clock.GetUtcNow().UtcDateTime.TryFormat(span, out var used, TimeFormat, CultureInfo.InvariantCulture);
            span[used++] = ' ';
            label.CopyTo(span[used..]);
            used += label.Length;
            span[used++] = ' ';
            message.CopyTo(span[used..]);
            used += message.Length;

            var line = buffer.AsSpan(0, used);
            foreach (var sink in sinks)
            {
                // Caught per sink, so the sinks after a failing one still get the line.
                try
                {
                    sink.Write(level, message, line);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"Log sink {sink.GetType().Name} failed: {e.Message}");
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var sink in sinks)
                (sink as IDisposable)?.Dispose();
            // Later writes find no sinks and do nothing visible, and a second Dispose has nothing
            // left to dispose.
            sinks.Clear();
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

using System.Text;

namespace TwinRooms.Engine.Logging;

/// <summary>Writes to twinrooms.log in the given folder; the previous run's file is kept as twinrooms.1.log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "twinrooms.log";
    public const string PreviousFileName = "twinrooms.1.log";

    private readonly StreamWriter writer;

    /// <exception cref="IOException">The log file cannot be opened (the reason is in the message).</exception>
    public FileLogSink(string logsFolder)
    {
        Directory.CreateDirectory(logsFolder);
        FilePath = Path.Combine(logsFolder, FileName);
        if (Directory.Exists(FilePath))
            throw new IOException($"'{FilePath}' is a folder, not a log file; move it away to get a log file again");

        var mode = FileMode.Create;
        if (File.Exists(FilePath))
        {
            try
            {
                File.Move(FilePath, Path.Combine(logsFolder, PreviousFileName), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing the previous run's lines would be worse than a longer file.
                RotationProblem = e.Message;
                mode = FileMode.Append;
            }
        }

        var stream = new FileStream(FilePath, mode, FileAccess.Write, FileShare.Read);
        // Flushed per line so the log still holds the last lines after a crash.
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    /// <summary>Why the previous run's file could not be kept apart; null when it was.</summary>
    public string? RotationProblem { get; }

    public void Write(LogLevel level, string message, ReadOnlySpan<char> line) => writer.WriteLine(line);

    public void Dispose() => writer.Dispose();
}

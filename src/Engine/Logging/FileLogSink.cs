using System.Text;

namespace TwinRooms.Engine.Logging;

/// <summary>Writes to twinrooms.log in the given folder; the previous run's file is kept as twinrooms.1.log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "twinrooms.log";
    public const string PreviousFileName = "twinrooms.1.log";

    private readonly StreamWriter writer;

    public FileLogSink(string logsFolder)
    {
        Directory.CreateDirectory(logsFolder);
        FilePath = Path.Combine(logsFolder, FileName);
        if (File.Exists(FilePath))
            File.Move(FilePath, Path.Combine(logsFolder, PreviousFileName), overwrite: true);

        var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Flushed per line so the log still holds the last lines after a crash.
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message, ReadOnlySpan<char> line) => writer.WriteLine(line);

    public void Dispose() => writer.Dispose();
}

using System.Text;

namespace TwinRooms.Engine.Storage;

/// <summary>
/// Replaces files whole: the content goes to a temporary file in the same folder, is flushed to disk and then
/// renamed over the target, so a crash leaves either the old file or the new one, never half of one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? unixMode = null) =>
        Write(path, stream => stream.Write(bytes), unixMode);

    /// <summary>Writes through <paramref name="writeContent"/>; if it throws, the target is untouched.</summary>
    /// <param name="path">The file to replace or create.</param>
    /// <param name="writeContent">Writes the whole new content to the temporary file.</param>
    /// <param name="unixMode">Permissions of the new file on Unix (for example owner-only for keys).</param>
    public static void Write(string path, Action<Stream> writeContent, UnixFileMode? unixMode = null)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        var tempPath = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");

        try
        {
            using (var stream = new FileStream(tempPath, TempFileOptions(unixMode)))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static FileStreamOptions TempFileOptions(UnixFileMode? unixMode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        return options;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one worth reporting.
        }
    }
}

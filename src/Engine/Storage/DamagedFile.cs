namespace TwinRooms.Engine.Storage;

/// <summary>
/// Moves a damaged file, or a folder standing where a file belongs, out of the way so a fresh one can be
/// written, and keeps it beside its place for a person to look at.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".broken";

    private const int MaxKeptCopies = 10;

    /// <returns>Where it was kept, or null when it could not be moved (the reason is in <paramref name="failure"/>).</returns>
    public static string? MoveAside(string path, out string? failure)
    {
        failure = null;
        try
        {
            var target = FreeName(path);
            if (File.Exists(target))
                File.Delete(target);
            if (Directory.Exists(path))
                Directory.Move(path, target);
            else
                File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>"name.broken", replacing an older kept file; numbered only when folders are in the way.</summary>
    private static string FreeName(string path)
    {
        var target = path + Suffix;
        for (var n = 2; Directory.Exists(target) && n <= MaxKeptCopies; n++)
            target = $"{path}{Suffix}.{n}";
        return target;
    }

    /// <summary>A short phrase for a log line: where it was kept, or why it stayed.</summary>
    public static string Describe(string? keptAs, string? failure) =>
        keptAs != null ? $"kept as '{keptAs}'" : $"it could not be moved aside ({failure})";
}

using System.Text.Json;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Uploads;

/// <summary>Reads the level description files of one content folder, keyed by their "levelName".</summary>
public static class LevelDescriptionFolder
{
    /// <param name="contentDir">The build's content folder.</param>
    /// <param name="folder">The level folder inside it.</param>
    /// <param name="logger">Where a skipped file is named.</param>
    /// <param name="read">The value kept for a file, or null when the file lacks what it needs.</param>
    /// <param name="needs">What a file must hold, for the line that names a skipped one.</param>
    public static Dictionary<string, T> Read<T>(string contentDir, string folder, ILogger logger, Func<JsonElement, T?> read, string needs)
        where T : struct
    {
        var levels = new Dictionary<string, T>(StringComparer.Ordinal);
        var path = Path.Combine(contentDir, folder);
        if (!Directory.Exists(path))
        {
            logger.LogWarning("No level folder at {Folder}: every result for its levels will be refused", path);
            return levels;
        }
        foreach (var file in Directory.EnumerateFiles(path, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            using var document = TryOpen(file);
            var root = document?.RootElement;
            if (root is not { } record || !record.TryGetText("levelName", out var level) || level.Length == 0 || read(record) is not { } value)
                logger.LogWarning("Level file {File} skipped: it needs a text levelName and {Needs}", name, needs);
            else if (!levels.TryAdd(level, value))
                logger.LogWarning("Level {Level} is described twice; {File} ignored", level, name);
        }
        return levels;
    }

    private static JsonDocument? TryOpen(string file)
    {
        try
        {
            return JsonRecord.TryParseObject(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Storage;

/// <summary>
/// The small plain JSON settings files (volume, frame rate). A file that cannot be read or parsed is logged
/// and reads as the default, so a broken file never stops the menu; the next write replaces it.
/// </summary>
public static class SettingsFile
{
    public static T ReadOr<T>(string path, T fallback)
    {
        if (Directory.Exists(path))
        {
            Log.Warning($"Settings file '{Path.GetFileName(path)}' is a folder; using the default, and the next write keeps the folder aside");
            return fallback;
        }

        try
        {
            return JsonText.FromJson<T>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException)
        {
            Log.Warning($"Settings file '{Path.GetFileName(path)}' cannot be read ({e.Message}); using the default until it is written again");
            return fallback;
        }
    }

    /// <summary>Replaces the file's content; a failed write is logged and changes nothing else.</summary>
    public static void Write<T>(string path, T value)
    {
        if (Directory.Exists(path))
        {
            var keptAs = DamagedFile.MoveAside(path, out var failure);
            Log.Error($"Settings file '{Path.GetFileName(path)}' was a folder; {DamagedFile.Describe(keptAs, failure)}");
        }

        try
        {
            AtomicFile.WriteAllText(path, JsonText.ToJson(value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{Path.GetFileName(path)}' cannot be written: {e.Message}");
        }
    }
}

using System.Globalization;

namespace TwinRooms.Server.Storage;

/// <summary>Moves a file or folder that cannot be used out of the way, keeping it beside its place for a look later.</summary>
public static class DamagedFile
{
    /// <returns>Where it now is: its path followed by ".damaged-" and the UTC time.</returns>
    public static string SetAside(string path)
    {
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{stamp}-{n}");
        if (Directory.Exists(path))
            Directory.Move(path, aside);
        else
            File.Move(path, aside);
        return aside;
    }
}

using System.Security.Cryptography;
using System.Text.Json;

namespace TwinRooms.Server.Hosting;

/// <summary>The keys an embedded server makes for itself on first start, kept in an owner-only file of its data folder.</summary>
public static class ServerKeyFile
{
    public const string FileName = "server-keys.json";

    private sealed record Keys(string SigningKey, string CodeKey);

    /// <returns>The settings that carry the keys, and a line to log when the file had to be made again.</returns>
    public static (Dictionary<string, string?> Settings, string? Note) LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        string? note = null;
        var keys = TryRead(path);
        if (keys is null)
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                note = $"Key file {path} could not be read; made new keys, so players log in again";
                Storage.DamagedFile.SetAside(path);
            }
            keys = new Keys(NewKey(), NewKey());
            Write(path, keys);
        }
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            note = $"Key file {path} could be read by other users; made it owner-only";
        }
        return (new Dictionary<string, string?>
        {
            ["TwinRooms:Tokens:SigningKey"] = keys.SigningKey,
            ["TwinRooms:Codes:Key"] = keys.CodeKey,
        }, note);
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static Keys? TryRead(string path)
    {
        try
        {
            var keys = JsonSerializer.Deserialize<Keys>(File.ReadAllText(path));
            return keys is { SigningKey.Length: > 0, CodeKey.Length: > 0 } ? keys : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    // Written aside with owner-only rights from the start and renamed, so no reader sees half a file or a moment of wider rights.
    private static void Write(string path, Keys keys)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, keys);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}

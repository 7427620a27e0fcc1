namespace TwinRooms.Engine.Storage;

/// <summary>The per-user folder that holds settings files, preferences and logs; created when resolved.</summary>
public sealed class DataFolder
{
    public const string AppFolderName = "TwinRooms";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The current stage's, or the process default when no stage is current.</summary>
    public static DataFolder Current => StageServices.Current.DataFolder;

    /// <summary>The folder given on the command line, or the platform's per-user data folder.</summary>
    public static DataFolder Resolve(string? explicitFolder) =>
        new(string.IsNullOrWhiteSpace(explicitFolder) ? DefaultPath(Environment.GetEnvironmentVariable) : explicitFolder);

    public static string DefaultPath(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", AppFolderName);

        // XDG asks to ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(home, ".local", "share");
        if (!System.IO.Path.IsPathRooted(dataHome))
            throw new InvalidOperationException("Cannot find the per-user data folder: set HOME or XDG_DATA_HOME, or pass --data-dir.");
        return System.IO.Path.Combine(dataHome, AppFolderName);
    }
}

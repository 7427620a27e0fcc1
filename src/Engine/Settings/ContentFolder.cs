namespace TwinRooms.Engine.Settings;

/// <summary>Finds the game's content folder: the one holding buildsettings.json.</summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "TWINROOMS_CONTENT";
    public const string FolderName = "content";

    public static string Find() => Find(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    /// <summary>The folder named by TWINROOMS_CONTENT, else "content" beside the program, else the nearest
    /// "content" folder with build settings above it (a run from the source tree).</summary>
    public static string Find(Func<string, string?> environment, string baseDirectory)
    {
        if (environment(EnvironmentVariable) is { Length: > 0 } fromEnvironment)
        {
            if (!Directory.Exists(fromEnvironment))
                throw new DirectoryNotFoundException($"{EnvironmentVariable} names '{fromEnvironment}', which is not a folder; point it at the game's content folder.");
            return Path.GetFullPath(fromEnvironment);
        }

        for (var folder = new DirectoryInfo(baseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, BuildSettings.FileName)))
                return candidate;
        }

        throw new DirectoryNotFoundException(
            $"No '{FolderName}/{BuildSettings.FileName}' found in or above '{baseDirectory}'; set {EnvironmentVariable} to the game's content folder.");
    }
}

using System.Collections.Concurrent;

namespace TwinRooms.Engine.Animation;

/// <summary>
/// Loads and caches controller and clip files of one content folder. Paths are relative to that folder
/// ("Animations/Drawer.controller.json"). One library per folder is shared through <see cref="For"/>.
/// </summary>
public sealed class AnimationLibrary
{
    public const string ContentVariable = "TWINROOMS_CONTENT";

    private static readonly ConcurrentDictionary<string, AnimationLibrary> Libraries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public AnimationLibrary(string contentDirectory) => ContentDirectory = Path.GetFullPath(contentDirectory);

    public string ContentDirectory { get; }

    /// <summary>The shared library of a content folder.</summary>
    public static AnimationLibrary For(string contentDirectory) =>
        Libraries.GetOrAdd(Path.GetFullPath(contentDirectory), static dir => new AnimationLibrary(dir));

    /// <summary>The shared library of the game's own content folder.</summary>
    public static AnimationLibrary ForGameContent() => For(FindContentDirectory());

    /// <summary>The folder named by TWINROOMS_CONTENT, else the nearest "content" folder above the program.</summary>
    public static string FindContentDirectory()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(ContentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            if (Directory.Exists(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
            throw new AnimationAssetException($"{ContentVariable} names '{fromEnvironment}', which is not a folder; point it at the game's content folder.");
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new AnimationAssetException($"No 'content' folder found above {AppContext.BaseDirectory}; set {ContentVariable} to the game's content folder.");
    }

    /// <summary>Reads a controller file once; throws <see cref="AnimationAssetException"/> for a missing or broken one.</summary>
    public AnimatorController LoadController(string path)
    {
        if (controllers.TryGetValue(path, out var cached)) return cached;
        var controller = AnimatorControllerReader.Read(ReadText(path), path, LoadClip);
        return controllers.GetOrAdd(path, controller);
    }

    /// <summary>Reads a clip file once; throws <see cref="AnimationAssetException"/> for a missing or broken one.</summary>
    public AnimationClip LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var cached)) return cached;
        return clips.GetOrAdd(path, AnimationClipReader.Read(ReadText(path), path));
    }

    private string ReadText(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new AnimationAssetException("An animation file path is empty; give a path inside the content folder.");
        var full = Path.Combine(ContentDirectory, path.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AnimationAssetException($"Cannot read animation file '{path}' in {ContentDirectory}: {e.Message}", e);
        }
    }
}

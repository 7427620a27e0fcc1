using System.Collections.Concurrent;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Engine.Animation;

/// <summary>
/// Loads and caches controller and clip files of one content folder. Paths are relative to that folder
/// ("Animations/Drawer.controller.json"). One library per folder is shared through <see cref="For"/>.
/// </summary>
public sealed class AnimationLibrary
{
    private static readonly ConcurrentDictionary<string, AnimationLibrary> Libraries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public AnimationLibrary(string contentDirectory) => ContentDirectory = Path.GetFullPath(contentDirectory);

    public string ContentDirectory { get; }

    /// <summary>The shared library of a content folder.</summary>
    public static AnimationLibrary For(string contentDirectory) =>
        Libraries.GetOrAdd(Path.GetFullPath(contentDirectory), static dir => new AnimationLibrary(dir));

    /// <summary>The shared library of the game's own content folder.</summary>
    public static AnimationLibrary ForGameContent()
    {
        try
        {
            return For(ContentFolder.Find());
        }
        catch (DirectoryNotFoundException e)
        {
            throw new AnimationAssetException(e.Message, e);
        }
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

using System.Collections.Concurrent;
using System.Text.Json;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>
/// Files that scene values name by content path: sounds (decoded once, in the background, and shared), post-processing profiles
/// and data assets under Resources (read once per load, since components may change them).
/// </summary>
internal sealed class ContentAssets(ContentFiles files, Lazy<System.Text.Json.JsonSerializerOptions> assetJson)
{
    private readonly ConcurrentDictionary<string, Lazy<(AudioClip? Clip, string? Error)>> clips = new();

    /// <summary>
    /// The sound's decoding, started on a worker thread the first time its path is asked for, so a scene's sounds
    /// decode beside each other and beside the rest of the read; null with the error when the file is missing.
    /// Whoever needs it first decodes it (the one who asks for the value waits for a decoding under way, or
    /// does it itself when no worker has taken it up yet), so a busy thread pool never holds a load up.
    /// </summary>
    public Lazy<(AudioClip? Clip, string? Error)>? StartClip(string path, out string? missingError)
    {
        if (!files.Exists(path))
        {
            missingError = $"sound '{path}' is not in the content folder; check the path";
            return null;
        }
        missingError = null;
        var added = false;
        var decoding = clips.GetOrAdd(path, p =>
        {
            added = true;
            return new Lazy<(AudioClip?, string?)>(() => LoadClip(p));
        });
        if (added) ThreadPool.UnsafeQueueUserWorkItem(Decode, decoding, preferLocal: false);
        return decoding;
    }

    /// <summary>
    /// Starts decoding each sound that the JSON names by path (a text ending in .ogg or .wav that is a content file)
    /// before the read reaches the values that take them, so a scene's own sounds (its music) decode beside all
    /// of its read. Whether a value really takes a sound, and what is wrong with it, is still found where it is named.
    /// </summary>
    public void StartSoundsNamedIn(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in json.EnumerateObject()) StartSoundsNamedIn(member.Value);
                break;
            case JsonValueKind.Array:
                foreach (var item in json.EnumerateArray()) StartSoundsNamedIn(item);
                break;
            case JsonValueKind.String:
                if (json.GetString() is { } text && (text.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || text.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)))
                    _ = StartClip(text, out _);
                break;
        }
    }

    /// <summary>Whether the sound's decoding has been started.</summary>
    internal bool IsDecoding(string path) => clips.ContainsKey(path);

    public PostProcessProfile? Profile(string path, out bool missing, out string? error)
    {
        var file = ContentFiles.WithSuffix(path, ProfileFile.Suffix);
        missing = !files.Exists(file);
        if (missing)
        {
            error = $"profile '{file}' is not in the content folder; check the path";
            return null;
        }
        try
        {
            error = null;
            return ProfileFile.Read(files.FullPath(file)!);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    public object? DataAsset(string path, Type type, out bool missing, out string? error)
    {
        var file = ContentFiles.WithSuffix(ResourceLibrary.ResourcesFolderName + "/" + path, ".json");
        missing = !files.Exists(file);
        if (missing)
        {
            error = $"data asset '{file}' is not in the content folder; give a path under {ResourceLibrary.ResourcesFolderName}, like \"Datas/ChallengeLevelDatas/K1\"";
            return null;
        }
        try
        {
            error = null;
            return ResourceLibrary.ReadAsset(files.FullPath(file)!, type, assetJson.Value);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static void Decode(Lazy<(AudioClip?, string?)> decoding)
    {
        try
        {
            _ = decoding.Value;
        }
        catch (Exception)
        {
            // kept by the lazy value: the read that takes it meets the failure where the sound is named
        }
    }

    private (AudioClip?, string?) LoadClip(string path)
    {
        try
        {
            return (AudioClip.Load(files.FullPath(path)!), null);
        }
        catch (AudioFormatException e)
        {
            return (null, e.Message);
        }
    }
}

/*
 * Keeps the ordered list of scene paths and translates between a scene's name, its path and its
 * position, which serves as the build index. Load reads the list from a JSON file and reports
 * parse, content and I/O failures as one exception type. Lookups derive each name from its path on
 * demand, so only the paths are stored.
 */
using System.Text.Json;

namespace TwinRooms.Engine;

/// <summary>The build's scene list, in order. A scene is named by its path's file name up to the first dot.</summary>
public sealed class SceneCatalog
{
    private readonly List<string> paths;

    /// <summary>
    /// Copies the sequence, so later changes to the caller's collection cannot shift the build
    /// indices.
    /// </summary>
    public SceneCatalog(IEnumerable<string> scenePaths) => paths = scenePaths.ToList();

    public IReadOnlyList<string> Paths => paths;
    public int Count => paths.Count;

    /// <summary>
    /// "Scenes/Hall.scene.json" gives "Hall": the cut is at the first dot after the last slash, so
    /// dots in folder names do no harm. Only '/' counts as a separator.
    /// </summary>
    public static string NameFromPath(string path)
    {
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.IndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }

    /// <summary>
    /// Compares case-sensitively and returns the first match, so of two paths with the same name
    /// only the earlier can be reached by name.
    /// </summary>
    public int IndexOf(string sceneName)
    {
        for (var i = 0; i < paths.Count; i++)
            if (NameFromPath(paths[i]) == sceneName) return i;
        return -1;
    }

    public bool Contains(string sceneName) => IndexOf(sceneName) >= 0;

    public string PathOf(string sceneName) =>
        IndexOf(sceneName) is var i and >= 0 ? paths[i] : throw new SceneNotFoundException(sceneName, this);

    /// <summary>Reads a JSON array of scene paths (relative to the content folder).</summary>
    public static SceneCatalog Load(string file)
    {
        try
        {
            var list = ReadPaths(File.ReadAllText(file));
            // A null list comes from a file holding just the JSON literal null; null items arrive
            // from ReadPaths and are refused here as blank.
            if (list == null || list.Any(string.IsNullOrWhiteSpace)) throw new InvalidDataException("the list is empty or holds a blank path");
            return new SceneCatalog(list.Select(path => path!));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"Scene list '{file}' is broken ({e.Message}); it must be a JSON array of scene paths.", e);
        }
    }

    // Read at every start, by hand: the serializer's first use costs more than the rest of this file's work.
    private static List<string?>? ReadPaths(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Array) throw new JsonException($"a JSON array was expected, not {root.ValueKind}");
        var paths = new List<string?>();
        foreach (var item in root.EnumerateArray())
        {
            // Null items pass, and GetString returns null for them, leaving their rejection to
            // Load.
            if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw new JsonException($"a path is a string, not {item.ValueKind}");
            paths.Add(item.GetString());
        }
        return paths;
    }
}

public sealed class SceneNotFoundException(string sceneName, SceneCatalog catalog)
    : Exception($"Scene '{sceneName}' is not in the build's scene list ({string.Join(", ", catalog.Paths.Select(SceneCatalog.NameFromPath))}).")
{
    public string SceneName { get; } = sceneName;
}


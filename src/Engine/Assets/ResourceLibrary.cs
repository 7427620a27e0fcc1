using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine.Assets;

/// <summary>
/// Loads the designer's data assets: JSON files under content/Resources/&lt;folder&gt; whose "$type" names the
/// asset type. Each folder and type is read once; later calls get the same objects.
/// </summary>
public sealed class ResourceLibrary
{
    public const string ResourcesFolderName = "Resources";
    public const string TypeMember = "$type";

    // Made on first use: the serializer's options cost ~20 ms to make the first time, too much for the start
    // of the game, which reads no asset before its window opens.
    private static readonly Lazy<JsonSerializerOptions> AssetJson = new(() => new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    });

    private readonly Dictionary<(string Folder, Type Type), object> cache = new();
    private readonly object gate = new();
    private readonly Lazy<JsonSerializerOptions> json;

    /// <param name="contentFolder">The game's content folder.</param>
    /// <param name="generated">Generated readers for some asset types (see <see cref="Options"/>), asked for on the first read; the others are read by reflection.</param>
    public ResourceLibrary(string contentFolder, Func<IJsonTypeInfoResolver>? generated = null)
    {
        RootPath = Path.Combine(contentFolder, ResourcesFolderName);
        json = new(() => Options(generated?.Invoke()));
    }

    public string RootPath { get; }

    /// <summary>Every asset of type <typeparamref name="T"/> directly in the folder, in ordinal file-name order.
    /// Broken files are logged and skipped; a missing folder gives none.</summary>
    public T[] LoadAll<T>(string folder)
    {
        lock (gate)
        {
            if (!cache.TryGetValue((folder, typeof(T)), out var assets))
            {
                assets = Read<T>(folder);
                cache[(folder, typeof(T))] = assets;
            }

            return [.. (T[])assets];
        }
    }

    private T[] Read<T>(string folder)
    {
        var path = Path.Combine(RootPath, folder);
        if (!Directory.Exists(path))
        {
            Log.Warning($"No resource folder '{path}'; nothing of type {typeof(T).Name} loaded from it.");
            return [];
        }

        var files = Directory.GetFiles(path, "*.json", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        var assets = new List<T>(files.Length);
        foreach (var file in files)
        {
            if (TryRead<T>(file, json.Value, out var asset))
                assets.Add(asset);
        }

        return [.. assets];
    }

    private static bool TryRead<T>(string file, JsonSerializerOptions options, out T asset)
    {
        asset = default!;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(TypeMember, out var typeName)
                || typeName.ValueKind != JsonValueKind.String)
            {
                Log.Error($"Resource '{file}' is not a JSON object with a \"{TypeMember}\" text; skipped.");
                return false;
            }

            if (typeName.GetString() != typeof(T).Name)
                return false;

            asset = root.Deserialize<T>(options) ?? throw new JsonException("the asset is null");
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Resource '{file}' cannot be read as {typeof(T).Name} ({e.Message}); skipped.");
            return false;
        }
    }

    /// <summary>One asset file read as the given type, which its "$type" must name.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not of that type, or does not fit it.</exception>
    public static object ReadAsset(string file, Type type) => ReadAsset(file, type, AssetJson.Value);

    /// <summary>
    /// How assets are read: with the generated readers first, when given, and reflection for the rest. Generated
    /// readers avoid the reflection reader's first use, which costs tens of milliseconds of a start; they must read
    /// what reflection reads (public fields and properties by their names as written).
    /// </summary>
    public static JsonSerializerOptions Options(IJsonTypeInfoResolver? generated) => generated == null
        ? AssetJson.Value
        : new JsonSerializerOptions(AssetJson.Value) { TypeInfoResolver = JsonTypeInfoResolver.Combine(generated, new DefaultJsonTypeInfoResolver()) };

    /// <summary>One asset file read as the given type with the given reading options (see <see cref="Options"/>).</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not of that type, or does not fit it.</exception>
    public static object ReadAsset(string file, Type type, JsonSerializerOptions options)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            var root = document.RootElement;
            var named = root.ValueKind == JsonValueKind.Object && root.TryGetProperty(TypeMember, out var typeName) && typeName.ValueKind == JsonValueKind.String
                ? typeName.GetString()
                : null;
            if (named != type.Name)
                throw new InvalidDataException($"data asset '{file}' is {(named == null ? $"not a JSON object with a \"{TypeMember}\" text" : $"a {named}")}, not a {type.Name}");
            return root.Deserialize(type, options) ?? throw new InvalidDataException($"data asset '{file}' is null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"data asset '{file}' cannot be read as {type.Name}: {e.Message}", e);
        }
    }
}

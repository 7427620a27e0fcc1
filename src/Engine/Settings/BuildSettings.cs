using System.Text.Json;

namespace TwinRooms.Engine.Settings;

/// <summary>
/// The build's fixed settings (server URL, SDK ids, keys) from content/buildsettings.json, a flat object of
/// strings. An environment variable TWINROOMS_KEY (key in upper case) overrides a key; an override set in
/// code (from the command line) wins over both.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";
    public const string EnvironmentPrefix = "TWINROOMS_";

    private readonly IReadOnlyDictionary<string, string> fileValues;
    private readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);
    private readonly Func<string, string?> environment;

    public BuildSettings(IReadOnlyDictionary<string, string> fileValues, string sourceFile, Func<string, string?>? environment = null)
    {
        this.fileValues = fileValues;
        SourceFile = sourceFile;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The current stage's, or the process default when no stage is current.</summary>
    public static BuildSettings Current => StageServices.Current.Settings;

    public string SourceFile { get; }

    /// <exception cref="InvalidDataException">The file is missing, is not JSON or holds a value that is not a string.</exception>
    public static BuildSettings Load(string contentFolder, Func<string, string?>? environment = null)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
            throw new InvalidDataException($"The build settings file '{path}' is missing; the build must ship it.");

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The build settings file '{path}' must hold one JSON object of strings.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"The build setting '{property.Name}' in '{path}' must be a string.");
                values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The build settings file '{path}' is not valid JSON: {e.Message}", e);
        }

        return new BuildSettings(values, path, environment);
    }

    /// <exception cref="KeyNotFoundException">Neither the file nor the environment sets the key.</exception>
    public string Get(string key) => TryGet(key, out var value)
        ? value
        : throw new KeyNotFoundException(
            $"The build setting '{key}' is missing: add it to '{SourceFile}' or set {EnvironmentVariableFor(key)}.");

    public bool TryGet(string key, out string value)
    {
        var found = overrides.TryGetValue(key, out var fromOverride) ? fromOverride
            : environment(EnvironmentVariableFor(key)) ?? fileValues.GetValueOrDefault(key);
        value = found ?? "";
        return found is not null;
    }

    /// <summary>Replaces a key for this run, as the command line does for the server URL.</summary>
    public void SetOverride(string key, string value) => overrides[key] = value;

    public static string EnvironmentVariableFor(string key) => EnvironmentPrefix + key.ToUpperInvariant();
}

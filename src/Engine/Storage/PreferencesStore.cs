/*
 * Keeps typed preferences in memory as culture-invariant text and mirrors the whole set to one
 * JSON file. The constructor opens the secret box and then loads the file, because sealed entries
 * need the key. Typed getters and setters convert to and from text around TryGet and Set, and a
 * change rewrites the entire file through Save while the lock is held. A file that cannot be used
 * is moved aside and the store starts empty instead of failing.
 */
using System.Globalization;
using System.Text.Json;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine.Storage;

/// <summary>
/// A key-value store of integers, floats and texts in one JSON file of a folder. Every change is written at
/// once (atomically), so nothing is lost on a crash and Save is only needed after a failed write. Keys named
/// secret ("JWT" unless told otherwise) are sealed with AES-GCM on disk. A key holds one kind of value: reading
/// it as another kind gives the default. Safe to share between stages on several threads.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The text has the same form as in the file, so loading and saving need no conversion. Keys
    /// are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, (PreferenceKind Kind, string Text)> entries = new(StringComparer.Ordinal);

    // Held across a change and its write, so files land in the order of the changes they hold.
    private readonly object gate = new();
    /// <summary>
    /// Decides only how entries are written; loading goes by the property found in the file. A
    /// plain value whose key has since become secret still loads, and is sealed by the next write.
    /// </summary>
    private readonly HashSet<string> secretKeys;
    private readonly SecretBox secrets;
    /// <summary>
    /// True from a failed write until one succeeds, so one lasting fault is logged once. Guarded by
    /// the gate.
    /// </summary>
    private bool saveFailing;

    public PreferencesStore(string folder, IEnumerable<string>? secretKeys = null)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        // Only null selects the default; an empty sequence means that nothing is sealed.
        this.secretKeys = new HashSet<string>(secretKeys ?? ["JWT"], StringComparer.Ordinal);
        secrets = SecretBox.OpenOrCreate(folder);
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Parsing cannot fail here: text tagged Int comes from SetInt or was parsed once while
    /// loading. After SetFloat("x", 2f), GetInt("x", 5) returns 5, since the kinds differ.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var text) ? float.Parse(text, CultureInfo.InvariantCulture) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var text) ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, PreferenceKind.Float, value.ToString(CultureInfo.InvariantCulture));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceKind.String, value);
    }

    /// <summary>
    /// True for a value of any kind, so a typed read of the same key may still give its default.
    /// </summary>
    public bool HasKey(string key)
    {
        lock (gate)
            return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (entries.Remove(key))
                Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            Save();
        }
    }

    /// <summary>Writes the file; a failure is logged and the values stay in memory for the next write.</summary>
    public void Save()
    {
        // Callers that already hold the gate may enter again, as a C# lock is reentrant.
        lock (gate)
        {
            try
            {
                AtomicFile.Write(FilePath, WriteJson);
                saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Every change saves, so a lasting fault would otherwise fill the log.
                if (!saveFailing)
                    Log.Error($"Cannot save the preferences to '{FilePath}' ({e.Message}); check that the folder is writable. Changes are kept for this run.");
                saveFailing = true;
            }
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out string text)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var entry) && entry.Kind == kind)
            {
                text = entry.Text;
                return true;
            }
        }

        text = "";
        return false;
    }

    private void Set(string key, PreferenceKind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // An unchanged value costs no disk write. After a failed write, setting the same value
            // again therefore does not retry; call Save or make another change.
            if (entries.TryGetValue(key, out var old) && old == (kind, text))
                return;
            // Replaces the kind along with the text, so a key can change type.
            entries[key] = (kind, text);
            Save();
        }
    }

    private void WriteJson(Stream stream)
    {
        // Disposal at the end of the method flushes the writer into the stream, before AtomicFile
        // flushes that to disk and renames the file.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach (var (key, (kind, text)) in entries)
        {
            json.WriteStartObject(key);
            json.WriteString("type", KindName(kind));
            if (secretKeys.Contains(key))
                json.WriteString("sealed", secrets.Seal(key, text));
            else
                json.WriteString("value", text);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// Takes no lock, as it runs only in the constructor, before another thread can hold the store.
    /// </summary>
    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            KeepAside("is a folder, so the stored login and settings cannot be read");
            return;
        }

        if (!File.Exists(FilePath))
            return;

        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"cannot be read ({e.Message})");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            foreach (var property in document.RootElement.EnumerateObject())
                LoadEntry(property.Name, property.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            // Entries read before the fault are dropped too, so a broken file is never half
            // loaded.
            entries.Clear();
            KeepAside($"is broken ({e.Message})");
        }
    }

    private void KeepAside(string problem)
    {
        var keptAs = DamagedFile.MoveAside(FilePath, out var failure);
        Log.Error($"The preferences file '{FilePath}' {problem}; {DamagedFile.Describe(keptAs, failure)} and started with empty preferences.");
    }

    /// <summary>
    /// Throws on a malformed entry, which makes Load reject the whole file. A sealed value that
    /// will not open drops only its own entry, and the next save leaves it out of the file.
    /// </summary>
    private void LoadEntry(string key, JsonElement element)
    {
        var kind = ParseKind(element.GetProperty("type").GetString());
        string text;
        if (element.TryGetProperty("sealed", out var sealedValue))
        {
            if (!secrets.TryOpen(key, sealedValue.GetString() ?? "", out text))
            {
                Log.Error($"The stored value of '{key}' cannot be decrypted (the key file was replaced?); it was dropped.");
                return;
            }
        }
        else
        {
            text = element.GetProperty("value").GetString() ?? throw new FormatException($"'{key}' has no value");
        }

        // Reject numbers that would throw later on a read.
        if (kind == PreferenceKind.Int)
            int.Parse(text, CultureInfo.InvariantCulture);
        else if (kind == PreferenceKind.Float)
            float.Parse(text, CultureInfo.InvariantCulture);
        entries[key] = (kind, text);
    }

    /// <summary>
    /// These names are the file format and must stay in step with ParseKind.
    /// </summary>
    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    private static PreferenceKind ParseKind(string? name) => name switch
    {
        "int" => PreferenceKind.Int,
        "float" => PreferenceKind.Float,
        "string" => PreferenceKind.String,
        _ => throw new FormatException($"unknown value type '{name}'"),
    };
}

using System.Text.Json;
using System.Text.Json.Serialization;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Storage;
using TwinRooms.Window;

namespace TwinRooms.App;

/// <summary>The window's size, place and mode, kept in the data folder from one run to the next.</summary>
public static partial class WindowPlacementFile
{
    public const string FileName = "Data_Window";

    /// <summary>The placement of the last run; null when there is none or the file is broken (logged).</summary>
    public static WindowPlacement? Read(string dataFolder, Logger logger)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var record = Parse(File.ReadAllText(path));
            if (record is not { Width: > 0, Height: > 0 }) throw new JsonException("no width and height");
            return new WindowPlacement(record.Width, record.Height, record.X, record.Y, record.Borderless);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The window placement in {path} cannot be read ({e.Message}); the window opens at its default size.");
            return null;
        }
    }

    public static void Write(string dataFolder, WindowPlacement placement, Logger logger)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var record = new Record(placement.Width, placement.Height, placement.X, placement.Y, placement.Borderless);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record, PlacementJson.Default.Record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"The window placement cannot be saved to {path}: {e.Message}");
        }
    }

    // Read at every start before the window opens, so by hand: the serializer's first use costs some 15 ms there.
    // It takes what Write writes: the record's members by their exact names, others ignored, a missing one at its default.
    private static Record? Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"a JSON object was expected, not {root.ValueKind}");
        return new Record(Number(root, nameof(Record.Width)) ?? 0, Number(root, nameof(Record.Height)) ?? 0,
            Number(root, nameof(Record.X)), Number(root, nameof(Record.Y)), Flag(root, nameof(Record.Borderless)));
    }

    private static int? Number(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)) return number;
        throw new JsonException($"{name} is not a whole number");
    }

    private static bool Flag(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException($"{name} is not true or false"),
        };
    }

    private sealed record Record(int Width, int Height, int? X, int? Y, bool Borderless);

    [JsonSerializable(typeof(Record))]
    private sealed partial class PlacementJson : JsonSerializerContext;
}

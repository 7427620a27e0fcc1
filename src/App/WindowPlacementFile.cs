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
            var record = JsonSerializer.Deserialize(File.ReadAllText(path), PlacementJson.Default.Record);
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

    private sealed record Record(int Width, int Height, int? X, int? Y, bool Borderless);

    // Read at every start, before the window opens: generated, it needs no reflection warm-up.
    [JsonSerializable(typeof(Record))]
    private sealed partial class PlacementJson : JsonSerializerContext;
}

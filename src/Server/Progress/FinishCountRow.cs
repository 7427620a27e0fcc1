using System.Text.Json.Serialization;

namespace TwinRooms.Server.Progress;

/// <summary>How often the player has finished one challenge level.</summary>
public sealed record FinishCountRow(
    [property: JsonPropertyName("levelName")] string LevelName,
    [property: JsonPropertyName("count")] int Count);

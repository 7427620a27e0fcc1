using System.Text.Json.Serialization;

namespace TwinRooms.Server.Progress;

/// <summary>One series of the leisure progress download.</summary>
public sealed record ScheduleRow(
    [property: JsonPropertyName("seriesName")] string SeriesName,
    [property: JsonPropertyName("schedule")] string Schedule);

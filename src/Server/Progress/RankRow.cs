using System.Text.Json.Serialization;

namespace TwinRooms.Server.Progress;

/// <summary>One player of the rank list.</summary>
public sealed record RankRow(
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("score")] int Score);

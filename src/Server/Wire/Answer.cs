using System.Text.Json.Serialization;

namespace TwinRooms.Server.Wire;

/// <summary>The one JSON object every game endpoint answers with; absent members are left out.</summary>
public sealed record Answer
{
    [JsonPropertyName("status")] public required string Status { get; init; }
    [JsonPropertyName("message")] public string? Message { get; init; }
    [JsonPropertyName("token")] public string? Token { get; init; }
    [JsonPropertyName("nonce")] public string? Nonce { get; init; }
    [JsonPropertyName("data")] public object? Data { get; init; }
}

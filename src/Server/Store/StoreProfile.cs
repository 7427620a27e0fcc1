using System.Text.Json.Serialization;

namespace TwinRooms.Server.Store;

/// <summary>What the store tells about an account: its union id and name.</summary>
public sealed record StoreProfile(
    [property: JsonPropertyName("unionId")] string UnionId,
    [property: JsonPropertyName("name")] string Name);

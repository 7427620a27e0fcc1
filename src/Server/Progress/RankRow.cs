using System.Text.Json.Serialization;

namespace TwinRooms.Server.Progress;

/// <summary>One player of the rank list; "uid" (the login token's) lets a player find their own row.</summary>
public sealed record RankRow(
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("uid")] string Uid);

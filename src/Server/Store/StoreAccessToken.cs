using System.Text.Json;
using System.Text.Json.Serialization;

namespace TwinRooms.Server.Store;

/// <summary>A store access token as the store SDK writes it into the "accessToken" form field.</summary>
public sealed record StoreAccessToken(
    [property: JsonPropertyName("kid")] string Kid,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("mac_key")] string MacKey,
    [property: JsonPropertyName("mac_algorithm")] string MacAlgorithm,
    [property: JsonPropertyName("scope")] string Scope)
{
    public const string MacType = "mac";

    /// <returns>The token, or null when the text is not a token of the kind we can sign with.</returns>
    public static StoreAccessToken? TryParse(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > 4096)
            return null;
        try
        {
            var token = JsonSerializer.Deserialize<StoreAccessToken>(json);
            return token is { Kid.Length: > 0, MacKey.Length: > 0, TokenType: MacType, MacAlgorithm: MacSignature.Algorithm } ? token : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

using System.Text;
using System.Text.Json;

namespace TwinRooms.Sdk.Store;

/// <summary>A store account: its union id (the identifier the game uses), its name and its access token.</summary>
public sealed record StoreAccount(string UnionId, string Name, StoreAccessToken AccessToken)
{
    public static readonly StoreAccount Empty = new("", "", StoreAccessToken.Empty);

    public override string ToString() => $"StoreAccount {{ UnionId = {UnionId}, Name = {Name} }}";
}

/// <summary>The store's access token. Its MAC key is a credential: it goes only to the game server.</summary>
public sealed record StoreAccessToken(string Kid, string TokenType, string MacKey, string MacAlgorithm, IReadOnlyList<string> Scopes)
{
    public static readonly StoreAccessToken Empty = new("", "", "", "", []);

    /// <summary>The token as the game server reads it: a compact object of kid, token_type, mac_key, mac_algorithm and scope.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("kid", Kid);
            writer.WriteString("token_type", TokenType);
            writer.WriteString("mac_key", MacKey);
            writer.WriteString("mac_algorithm", MacAlgorithm);
            writer.WriteString("scope", string.Join(' ', Scopes));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => $"StoreAccessToken {{ Kid = {Kid}, Scopes = {string.Join(' ', Scopes)} }}";
}

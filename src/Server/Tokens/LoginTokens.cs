using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Tokens;

/// <summary>Issues and checks the login token: a JWT signed with HMAC-SHA-256 only, carrying "uid" and "skey".</summary>
/// <remarks>A token whose signature and contents passed once is remembered by its exact text, so the later requests of
/// a player skip the MAC and the JSON; its times are judged again on every use.</remarks>
public sealed class LoginTokens(ServerSettings settings, TimeProvider clock)
{
    private const int RememberedLimit = 100_000;

    private readonly ConcurrentDictionary<string, Signed> remembered = new(StringComparer.Ordinal);

    /// <summary>What a well-signed token says; <see cref="Good"/> is the answer while its times hold.</summary>
    private sealed record Signed(long IssuedAt, long Expires, TokenCheck Good);

    // The header is fixed, so a token naming any other algorithm (or "none") never matches it.
    private const string HeaderJson = """{"alg":"HS256","typ":"JWT"}""";
    private static readonly string EncodedHeader = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(HeaderJson));

    public TimeSpan Lifetime => TimeSpan.FromDays(settings.Tokens.LifetimeDays);

    public string Issue(long userId, string sessionKey, DateTimeOffset expiresAt)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["uid"] = userId.ToString(CultureInfo.InvariantCulture),
            ["skey"] = sessionKey,
            ["iat"] = now,
            ["exp"] = expiresAt.ToUnixTimeSeconds(),
        });
        var signingInput = EncodedHeader + "." + Base64Url.EncodeToString(payload);
        return signingInput + "." + Base64Url.EncodeToString(Sign(signingInput));
    }

    public TokenCheck Check(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token == "null")
            return new TokenCheck(TokenFailure.Missing);
        if (remembered.TryGetValue(token, out var known))
            return Judge(known);
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != EncodedHeader)
            return new TokenCheck(TokenFailure.Malformed);

        if (TryDecodeCanonical(parts[2]) is not { } signature || TryDecodeCanonical(parts[1]) is not { } payload)
            return new TokenCheck(TokenFailure.Malformed);
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1])))
            return new TokenCheck(TokenFailure.BadSignature);

        if (ReadPayload(payload) is not { } signed)
            return new TokenCheck(TokenFailure.Malformed);
        if (remembered.Count >= RememberedLimit)
            remembered.Clear();
        remembered[token] = signed;
        return Judge(signed);
    }

    private TokenCheck Judge(Signed signed)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var skew = settings.Tokens.ClockSkewSeconds;
        if (now - skew >= signed.Expires)
            return new TokenCheck(TokenFailure.Expired);
        if (signed.IssuedAt > now + skew)
            return new TokenCheck(TokenFailure.NotYetValid);
        return signed.Good;
    }

    /// <summary>The bytes of a base64url text in the one spelling we issue: no padding, no other characters, no stray low bits.</summary>
    private static byte[]? TryDecodeCanonical(string text)
    {
        if (!Base64Url.IsValid(text) || text.Contains('='))
            return null;
        var bytes = Base64Url.DecodeFromChars(text);
        return Base64Url.EncodeToString(bytes) == text ? bytes : null;
    }

    /// <returns>What the payload says, or null when it is not the payload we issue.</returns>
    private static Signed? ReadPayload(byte[] encodedPayload)
    {
        try
        {
            using var payload = JsonDocument.Parse(encodedPayload);
            var root = payload.RootElement;
            if (!long.TryParse(root.GetProperty("uid").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var uid)
                || root.GetProperty("skey").GetString() is not { Length: > 0 } skey)
                return null;
            var issuedAt = root.GetProperty("iat").GetInt64();
            var expires = root.GetProperty("exp").GetInt64();
            return new Signed(issuedAt, expires, new TokenCheck(TokenFailure.None, uid, skey, DateTimeOffset.FromUnixTimeSeconds(expires)));
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private byte[] Sign(string signingInput) =>
        HMACSHA256.HashData(settings.SigningKey, Encoding.UTF8.GetBytes(signingInput));
}

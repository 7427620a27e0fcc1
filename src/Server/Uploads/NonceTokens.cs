using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Uploads;

/// <summary>Upload nonces that carry their own player, path and expiry under a MAC, so handing one out writes nothing;
/// only the save that spends one records it (see <see cref="NonceRepository"/>).</summary>
public sealed class NonceTokens(ServerSettings settings)
{
    private const int PayloadLength = 24; // player id, expiry in Unix ms, 8 random bytes
    private const int MacLength = 16;

    // Its own key, derived from the token key with a label of its own, so a MAC of one kind is never one of the other.
    private readonly byte[] key = HMACSHA256.HashData(settings.SigningKey, "upload-nonce"u8);

    public string Issue(long userId, string path, long expiresAtMs)
    {
        Span<byte> nonce = stackalloc byte[PayloadLength + MacLength];
        BinaryPrimitives.WriteInt64BigEndian(nonce, userId);
        BinaryPrimitives.WriteInt64BigEndian(nonce[8..], expiresAtMs);
        RandomNumberGenerator.Fill(nonce[16..PayloadLength]);
        Mac(nonce[..PayloadLength], path).AsSpan(0, MacLength).CopyTo(nonce[PayloadLength..]);
        return Base64Url.EncodeToString(nonce);
    }

    /// <returns>The nonce's expiry when it was issued here for this player and path and is still live, else null.</returns>
    public long? TryRead(string nonce, long userId, string path, long nowMs)
    {
        if (nonce.Length != Base64Url.GetEncodedLength(PayloadLength + MacLength) || !Base64Url.IsValid(nonce))
            return null;
        var bytes = Base64Url.DecodeFromChars(nonce);
        if (bytes.Length != PayloadLength + MacLength || Base64Url.EncodeToString(bytes) != nonce
            || !CryptographicOperations.FixedTimeEquals(bytes.AsSpan(PayloadLength), Mac(bytes.AsSpan(0, PayloadLength), path).AsSpan(0, MacLength)))
            return null;
        var expires = BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(8));
        return BinaryPrimitives.ReadInt64BigEndian(bytes) == userId && expires > nowMs ? expires : null;
    }

    private byte[] Mac(ReadOnlySpan<byte> payload, string path)
    {
        var input = new byte[payload.Length + Encoding.UTF8.GetByteCount(path)];
        payload.CopyTo(input);
        Encoding.UTF8.GetBytes(path, input.AsSpan(payload.Length));
        return HMACSHA256.HashData(key, input);
    }
}

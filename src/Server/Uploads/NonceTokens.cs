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
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Mac(nonce[..PayloadLength], path, mac);
        mac[..MacLength].CopyTo(nonce[PayloadLength..]);
        return Base64Url.EncodeToString(nonce);
    }

    /// <returns>The nonce's expiry when it was issued here for this player and path and is still live, else null.</returns>
    public long? TryRead(string nonce, long userId, string path, long nowMs)
    {
        const int Length = PayloadLength + MacLength;
        if (nonce.Length != Base64Url.GetEncodedLength(Length) || !Base64Url.IsValid(nonce))
            return null;
        Span<byte> bytes = stackalloc byte[Length];
        Span<char> canonical = stackalloc char[nonce.Length];
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        // Decoded and encoded again: only the one spelling that encodes these bytes is this nonce.
        if (!Base64Url.TryDecodeFromChars(nonce, bytes, out var decoded) || decoded != Length
            || !Base64Url.TryEncodeToChars(bytes, canonical, out var encoded) || !canonical[..encoded].SequenceEqual(nonce))
            return null;
        Mac(bytes[..PayloadLength], path, mac);
        if (!CryptographicOperations.FixedTimeEquals(bytes[PayloadLength..], mac[..MacLength]))
            return null;
        var expires = BinaryPrimitives.ReadInt64BigEndian(bytes[8..]);
        return BinaryPrimitives.ReadInt64BigEndian(bytes) == userId && expires > nowMs ? expires : null;
    }

    private void Mac(ReadOnlySpan<byte> payload, string path, Span<byte> mac)
    {
        // The paths are the two short save paths; a longer text is still hashed right, just not on the stack.
        var length = payload.Length + Encoding.UTF8.GetByteCount(path);
        var input = length <= 256 ? stackalloc byte[length] : new byte[length];
        payload.CopyTo(input);
        Encoding.UTF8.GetBytes(path, input[payload.Length..]);
        HMACSHA256.HashData(key, input, mac);
    }
}

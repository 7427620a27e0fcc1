using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Uploads;

/// <summary>The upload sign: upper-case MD5 of the lower-case AES-256-CBC hex of the data, then the timestamp, then the nonce.</summary>
public sealed class UploadSignature(ServerSettings settings) : IDisposable
{
    // Setting up a keyed cipher costs more than the encryption of a short text; each thread keeps one.
    private readonly ThreadLocal<Aes> ciphers = new(() =>
    {
        var aes = Aes.Create();
        aes.Key = settings.AesKey;
        return aes;
    }, trackAllValues: true);

    /// <summary>Whether <paramref name="sign"/> is the sign of these fields, compared in constant time; worked out in
    /// buffers of its own, as it runs for every save.</summary>
    public bool Matches(string data, string timestamp, string nonce, string sign)
    {
        if (sign.Length != HexLength(MD5.HashSizeInBytes))
            return false;
        var plainLength = Encoding.UTF8.GetByteCount(data);
        var cipherLength = (plainLength / 16 + 1) * 16;
        var signedLength = HexLength(cipherLength) + Encoding.UTF8.GetByteCount(timestamp) + Encoding.UTF8.GetByteCount(nonce);
        var rented = ArrayPool<byte>.Shared.Rent(plainLength + cipherLength + signedLength);
        try
        {
            var plain = rented.AsSpan(0, plainLength);
            var cipher = rented.AsSpan(plainLength, cipherLength);
            var signed = rented.AsSpan(plainLength + cipherLength, signedLength);
            Encoding.UTF8.GetBytes(data, plain);
            var written = ciphers.Value!.EncryptCbc(plain, settings.AesIv, cipher, PaddingMode.PKCS7);
            var at = WriteHex(cipher[..written], signed, LowerDigits);
            at += Encoding.UTF8.GetBytes(timestamp, signed[at..]);
            at += Encoding.UTF8.GetBytes(nonce, signed[at..]);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
            MD5.HashData(signed[..at], hash);
#pragma warning restore CA5351
            Span<byte> expected = stackalloc byte[HexLength(MD5.HashSizeInBytes)];
            WriteHex(hash, expected, UpperDigits);
            Span<byte> given = stackalloc byte[expected.Length];
            for (var i = 0; i < given.Length; i++)
                given[i] = sign[i] < 128 ? (byte)sign[i] : (byte)0;
            return CryptographicOperations.FixedTimeEquals(expected, given);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static ReadOnlySpan<byte> LowerDigits => "0123456789abcdef"u8;
    private static ReadOnlySpan<byte> UpperDigits => "0123456789ABCDEF"u8;

    private static int HexLength(int bytes) => bytes * 2;

    private static int WriteHex(ReadOnlySpan<byte> bytes, Span<byte> into, ReadOnlySpan<byte> digits)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            into[2 * i] = digits[bytes[i] >> 4];
            into[2 * i + 1] = digits[bytes[i] & 0xF];
        }
        return HexLength(bytes.Length);
    }

    public void Dispose()
    {
        foreach (var aes in ciphers.Values)
            aes.Dispose();
        ciphers.Dispose();
    }
}

using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-256-CBC (PKCS#7) under the run's one key and IV, written as lower-case hex; the signed level-result
/// upload is built on it, so the server must hold the same pair.
/// </summary>
public static class EncryptionUtils
{
    private const int KeyBytes = 32;
    private const int IvBytes = 16;

    private static volatile AesKeyAndIv? aesKeyAndIv;

    /// <summary>Sets the key pair from the build settings' Base64 texts; the app calls it once at start.</summary>
    /// <exception cref="ArgumentException">A text is not Base64 or decodes to the wrong length.</exception>
    public static void UseKey(string keyBase64, string ivBase64)
    {
        var key = Decode(keyBase64, KeyBytes, nameof(keyBase64));
        var iv = Decode(ivBase64, IvBytes, nameof(ivBase64));
        aesKeyAndIv = new AesKeyAndIv(key, iv);
    }

    /// <summary>The lower-case hex form of the text's cipher text: 32 x (n div 16 + 1) digits for n UTF-8 bytes.</summary>
    /// <exception cref="InvalidOperationException">No key has been set with <see cref="UseKey"/>.</exception>
    public static string AESToHex(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var pair = aesKeyAndIv
            ?? throw new InvalidOperationException("The AES key is not set: call EncryptionUtils.UseKey with the build settings at start.");
        return Convert.ToHexStringLower(EncryptStringByAes(str, pair.Key, pair.Iv));
    }

    private static byte[] EncryptStringByAes(string plainText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor(aes.Key, aes.IV);
        using var buffer = new MemoryStream();
        using (var cryptoStream = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            var plainBytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(plainText);
            cryptoStream.Write(plainBytes);
            cryptoStream.FlushFinalBlock();
        }

        return buffer.ToArray();
    }

    private static byte[] Decode(string base64, int length, string argumentName)
    {
        var bytes = new byte[length];
        if (base64 is null || !Convert.TryFromBase64String(base64, bytes, out var written) || written != length)
        {
            throw new ArgumentException(
                $"The AES setting must be Base64 of exactly {length} bytes ({(length + 2) / 3 * 4} characters).", argumentName);
        }

        return bytes;
    }

    private sealed record AesKeyAndIv(byte[] Key, byte[] Iv);
}

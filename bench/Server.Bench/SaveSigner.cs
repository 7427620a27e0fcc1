/*
 * Computes the signature that LoadClient attaches to a save, from the upload's text, its timestamp
 * and its nonce. Load workers may call it from many threads at once, so each thread keeps its own
 * cipher.
 */
using System.Security.Cryptography;
using System.Text;

namespace TwinRooms.Bench;

/// <summary>Signs uploads as the game does, with the AES pair the bench's server is given.</summary>
public static class SaveSigner
{
    public const string AesKey = "q3Rr5iLe7my9c5La4GwP8mQ8nB6wY0pC2mZ0gG1hB5I=";
    public const string AesIv = "T1wR0oMsK3yP9vQ2aZ7xEw==";

    private static readonly ThreadLocal<Aes> Ciphers = new(() =>
    {
        var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(AesKey);
        return aes;
    });

    private static readonly byte[] Iv = Convert.FromBase64String(AesIv);

    /// <summary>
    /// Nothing here awaits, so the thread's cipher is not shared midway. The lower-case hex is
    /// hashed as text, so its letter case changes the result.
    /// </summary>
    public static string Sign(string data, string time, string nonce)
    {
        var hex = Convert.ToHexStringLower(Ciphers.Value!.EncryptCbc(Encoding.UTF8.GetBytes(data), Iv));
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(hex + time + nonce)));
#pragma warning restore CA5351
    }
}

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

    public string Compute(string data, string timestamp, string nonce)
    {
        var cipher = ciphers.Value!.EncryptCbc(Encoding.UTF8.GetBytes(data), settings.AesIv, PaddingMode.PKCS7);
        var signed = Convert.ToHexStringLower(cipher) + timestamp + nonce;
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(signed)));
#pragma warning restore CA5351
    }

    public bool Matches(string data, string timestamp, string nonce, string sign) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(Compute(data, timestamp, nonce)), Encoding.UTF8.GetBytes(sign));

    public void Dispose()
    {
        foreach (var aes in ciphers.Values)
            aes.Dispose();
        ciphers.Dispose();
    }
}

/*
 * Encrypts the data with AES, writes the result as hex and hashes that hex with the timestamp and
 * nonce, using the test server's upload key and IV.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TwinRooms.Server.Tests.Support;

/// <summary>The upload sign computed the way the game client does, independently of the server's code.</summary>
public static class ClientSign
{
    public static string Of(string data, string timestamp, string nonce)
    {
        using var aes = Aes.Create();
        using var encryptor = aes.CreateEncryptor(Convert.FromBase64String(TestServer.AesKey), Convert.FromBase64String(TestServer.AesIv));
        using var buffer = new MemoryStream();
        // The inner using has to end before the buffer is read, because disposing the CryptoStream
        // writes the last padded block.
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write))
            crypto.Write(Encoding.UTF8.GetBytes(data));
        // This hex is lower case and the final one upper case; the case here changes the hash.
        var hex = string.Concat(buffer.ToArray().Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(hex + timestamp + nonce)).Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
#pragma warning restore CA5351
    }
}

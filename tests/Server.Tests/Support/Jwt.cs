/*
 * Builds compact JWTs: header and payload become unpadded base64url, joined by a dot and signed
 * with HMAC-SHA256. Neither text is parsed, so a header that contradicts the signature is signed
 * as given.
 */
using System.Security.Cryptography;
using System.Text;

namespace TwinRooms.Server.Tests.Support;

/// <summary>Hand-made tokens for the refusal cases.</summary>
public static class Jwt
{
    public static string Encode(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Sign(string header, string payload, byte[] key)
    {
        var input = Encode(header) + "." + Encode(payload);
        var signature = Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(input))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return input + "." + signature;
    }
}

/*
 * Builds and reads the header by which a caller proves it holds a token's key without sending that
 * key. Header signs through Compute, while TryRead only splits a received header into its parts
 * and checks no signature. Whoever reads a header must therefore run Compute again with the stored
 * key and compare the result.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace TwinRooms.Server.Store;

/// <summary>The MAC "Authorization" header of a store request: the access token's key signs time, nonce, method and path.</summary>
public static partial class MacSignature
{
    public const string Algorithm = "hmac-sha-256";

    public static string Header(StoreAccessToken token, long timestamp, string nonce, string method, string path) =>
        string.Create(CultureInfo.InvariantCulture,
            $"MAC id=\"{token.Kid}\",ts=\"{timestamp}\",nonce=\"{nonce}\",mac=\"{Compute(token.MacKey, timestamp, nonce, method, path)}\"");

    public static string Compute(string macKey, long timestamp, string nonce, string method, string path)
    {
        // Signer and checker must build this text alike to the byte: a get of /store/profile at
        // 1700000000 with nonce n1 gives "1700000000\nn1\nGET\n/store/profile\n\n".
        var normalized = string.Create(CultureInfo.InvariantCulture, $"{timestamp}\n{nonce}\n{method.ToUpperInvariant()}\n{path}\n\n");
        // The key is the UTF-8 bytes of macKey as written; it is not base64-decoded first.
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(macKey), Encoding.UTF8.GetBytes(normalized)));
    }

    [GeneratedRegex("""^MAC id="(?<id>[^"]{1,128})",ts="(?<ts>[0-9]{1,12})",nonce="(?<nonce>[^"]{1,64})",mac="(?<mac>[A-Za-z0-9+/=]{1,128})"$""",
        RegexOptions.CultureInvariant)]
    private static partial Regex HeaderPattern();

    public static bool TryRead(string? header, out string kid, out long timestamp, out string nonce, out string mac)
    {
        kid = nonce = mac = "";
        timestamp = 0;
        var match = header is null ? null : HeaderPattern().Match(header);
        if (match is null || !match.Success)
            return false;
        kid = match.Groups["id"].Value;
        nonce = match.Groups["nonce"].Value;
        mac = match.Groups["mac"].Value;
        // The pattern lets through at most 12 digits, so the number fits a long.
        return long.TryParse(match.Groups["ts"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out timestamp);
    }
}

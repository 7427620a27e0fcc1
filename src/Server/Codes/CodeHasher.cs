using System.Security.Cryptography;
using System.Text;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Codes;

/// <summary>Codes are kept only as a keyed hash, so the table alone does not give them away.</summary>
public sealed class CodeHasher(ServerSettings settings)
{
    public string Hash(string phone, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(settings.CodeKey, Encoding.UTF8.GetBytes("login-code\n" + phone + "\n" + code)));

    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
}

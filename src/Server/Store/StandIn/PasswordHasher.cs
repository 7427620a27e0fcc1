/*
 * Derives a salted hash for storage and checks a password by deriving it again. Hash writes the
 * iteration count and salt into its result. Verify takes both from there and not from the
 * settings, so stored hashes still verify after PasswordIterations changes.
 */
using System.Security.Cryptography;
using System.Text;
using TwinRooms.Server.Settings;

namespace TwinRooms.Server.Store.StandIn;

/// <summary>PBKDF2-SHA-256 password hashes in the form iterations.salt.hash.</summary>
public sealed class PasswordHasher(ServerSettings settings)
{
    public string Hash(string password)
    {
        var iterations = settings.StandInStore.PasswordIterations;
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{iterations}.{Convert.ToBase64String(salt)}.{Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 contains no dot, so a well-formed value splits into exactly three parts.
        var parts = stored.Split('.');
        if (parts.Length != 3 || !int.TryParse(parts[0], out var iterations) || iterations < 1)
            return false;
        var salt = Convert.FromBase64String(parts[1]);
        var expected = Convert.FromBase64String(parts[2]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

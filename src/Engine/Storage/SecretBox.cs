using System.Security.Cryptography;
using System.Text;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Engine.Storage;

/// <summary>
/// Seals short texts with AES-GCM under a random per-install key kept in its own owner-only file. The entry's
/// name is bound in as associated data, so a sealed value cannot be moved to another key.
/// </summary>
public sealed class SecretBox
{
    public const string KeyFileName = "prefs.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly byte[] key;

    private SecretBox(byte[] key) => this.key = key;

    /// <summary>
    /// Reads the key file of the folder, or makes a new key when there is none or it is broken, unreadable or a
    /// folder. A key that cannot be written is used for this run only.
    /// </summary>
    public static SecretBox OpenOrCreate(string folder)
    {
        var path = Path.Combine(folder, KeyFileName);
        if (File.Exists(path) || Directory.Exists(path))
        {
            if (ReadKey(path, out var problem) is { } existing)
            {
                KeepOwnerOnly(path);
                return new SecretBox(existing);
            }

            var keptAs = DamagedFile.MoveAside(path, out var failure);
            Log.Error($"The key file '{path}' {problem}; {DamagedFile.Describe(keptAs, failure)} and made a new key. Stored secrets must be entered again.");
        }

        var key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(Convert.ToBase64String(key)), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the key file '{path}' ({e.Message}); secrets stored in this run will not open in the next.");
        }

        return new SecretBox(key);
    }

    public string Seal(string name, string plainText)
    {
        var plain = Encoding.UTF8.GetBytes(plainText);
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <returns>False when the text is not a value sealed under this key for this name.</returns>
    public bool TryOpen(string name, string sealedText, out string plainText)
    {
        plainText = "";
        var sealedBytes = new byte[sealedText.Length];
        if (!Convert.TryFromBase64String(sealedText, sealedBytes, out var length) || length < NonceSize + TagSize)
            return false;

        var plain = new byte[length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize, plain.Length),
                sealedBytes.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }

        plainText = Encoding.UTF8.GetString(plain);
        return true;
    }

    /// <summary>A key others can read (copied back from a backup, say) no longer protects the secrets.</summary>
    private static void KeepOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & GroupOrOthers) == 0)
            return;
        try
        {
            File.SetUnixFileMode(path, OwnerOnly);
            Log.Warning($"The key file '{path}' could be read by other users; it is owner-only again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The key file '{path}' can be read by other users and cannot be made owner-only; fix its permissions", e);
        }
    }

    /// <returns>The key, or null with what is wrong with the file.</returns>
    private static byte[]? ReadKey(string path, out string problem)
    {
        problem = "is broken";
        if (Directory.Exists(path))
        {
            problem = "is a folder";
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }

        var key = new byte[KeySize];
        return Convert.TryFromBase64String(text, key, out var length) && length == KeySize ? key : null;
    }
}

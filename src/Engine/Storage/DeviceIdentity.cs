using System.Security.Cryptography;
using System.Text;

namespace TwinRooms.Engine.Storage;

/// <summary>
/// An identifier of this user on this machine: a keyed hash of the machine id (or machine name) and the user
/// name, so the raw machine id never leaves the device. Without either, a random id kept in the data folder.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FallbackFileName = "device-id";

    private static readonly byte[] HashKey = Encoding.UTF8.GetBytes("TwinRooms device id");
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <param name="dataFolderPath">Where the fallback id file is kept when the machine has no id.</param>
    /// <param name="machineKey">What identifies the machine; null reads the platform's machine id.</param>
    public DeviceIdentity(string dataFolderPath, string? machineKey = null)
    {
        machineKey ??= ReadMachineKey();
        var source = string.IsNullOrWhiteSpace(machineKey)
            ? "stored:" + StoredRandomId(dataFolderPath)
            : "machine:" + machineKey.Trim() + "\n" + Environment.UserName;
        DeviceId = Convert.ToHexStringLower(HMACSHA256.HashData(HashKey, Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>64 lower-case hex digits.</summary>
    public string DeviceId { get; }

    /// <summary>The current stage's, or the process default when no stage is current.</summary>
    public static DeviceIdentity Current => StageServices.Current.Device;

    private static string ReadMachineKey()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next place, then the machine name.
            }
        }

        return Environment.MachineName;
    }

    private static string StoredRandomId(string dataFolderPath)
    {
        var path = Path.Combine(dataFolderPath, FallbackFileName);
        if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
            return stored.ToString("N");

        var id = Guid.NewGuid().ToString("N");
        AtomicFile.WriteAllText(path, id);
        return id;
    }
}

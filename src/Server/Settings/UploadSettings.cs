/*
 * Binds the AES key, the IV and the time limits for uploads, and reports values that cannot be
 * used.
 */
namespace TwinRooms.Server.Settings;

/// <summary>Signed result uploads, section "TwinRooms:Uploads". The key pair is the client's.</summary>
public sealed class UploadSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Uploads";

    public string AesKey { get; set; } = "";
    public string AesIv { get; set; } = "";
    public int NonceLifetimeSeconds { get; set; } = 300;
    public int TimestampWindowSeconds { get; set; } = 300;

    /// <summary>
    /// Minimum and maximum are equal for the key and the IV, so the decoded length must be exactly
    /// 32 and 16 bytes; both start empty and so must be configured.
    /// </summary>
    public IEnumerable<string> Problems() => new[]
    {
        SettingRules.Key(Path + ":AesKey", AesKey, 32, 32, out _),
        SettingRules.Key(Path + ":AesIv", AesIv, 16, 16, out _),
        SettingRules.AtLeast(Path + ":NonceLifetimeSeconds", NonceLifetimeSeconds, 1),
        SettingRules.AtLeast(Path + ":TimestampWindowSeconds", TimestampWindowSeconds, 1),
    }.OfType<string>();
}

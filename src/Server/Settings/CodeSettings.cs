/*
 * Binds the limits and key for phone codes, and turns each value out of range into one line of
 * text that the options check reports.
 */
namespace TwinRooms.Server.Settings;

/// <summary>Phone verification codes, section "TwinRooms:Codes".</summary>
public sealed class CodeSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Codes";

    /// <summary>Base64 HMAC key the stored codes are hashed with; its own, not the token key.</summary>
    public string Key { get; set; } = "";
    public int LifetimeSeconds { get; set; } = 300;
    public int ResendSeconds { get; set; } = 60;
    public int MaxWrongTries { get; set; } = 5;
    public int PerNumberPerDay { get; set; } = 10;
    public int PerAddressLimit { get; set; } = 10;
    public int PerAddressWindowSeconds { get; set; } = 600;

    /// <summary>
    /// SettingRules returns null for a good value, and OfType drops the nulls, so an empty sequence
    /// means the section is valid. A LifetimeSeconds of 30 yields one line, as 60 is the least. Key
    /// starts empty, which fails, so it has to be configured.
    /// </summary>
    public IEnumerable<string> Problems() => new[]
    {
        SettingRules.Key(Path + ":Key", Key, 32, int.MaxValue, out _),
        SettingRules.AtLeast(Path + ":LifetimeSeconds", LifetimeSeconds, 60),
        SettingRules.AtLeast(Path + ":ResendSeconds", ResendSeconds, 1),
        SettingRules.AtLeast(Path + ":MaxWrongTries", MaxWrongTries, 1),
        SettingRules.AtLeast(Path + ":PerNumberPerDay", PerNumberPerDay, 1),
        SettingRules.AtLeast(Path + ":PerAddressLimit", PerAddressLimit, 1),
        SettingRules.AtLeast(Path + ":PerAddressWindowSeconds", PerAddressWindowSeconds, 1),
    }.OfType<string>();
}

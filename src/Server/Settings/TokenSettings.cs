namespace TwinRooms.Server.Settings;

/// <summary>Login token signing and lifetime, section "TwinRooms:Tokens".</summary>
public sealed class TokenSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Tokens";

    /// <summary>Base64 HMAC-SHA-256 key; at least 32 bytes.</summary>
    public string SigningKey { get; set; } = "";
    public int LifetimeDays { get; set; } = 30;
    /// <summary>A valid token with less time left than this is replaced at the next store login.</summary>
    public int RefreshWithinDays { get; set; } = 7;
    public int ClockSkewSeconds { get; set; } = 60;

    public IEnumerable<string> Problems() => new[]
    {
        SettingRules.Key(Path + ":SigningKey", SigningKey, 32, int.MaxValue, out _),
        SettingRules.AtLeast(Path + ":LifetimeDays", LifetimeDays, 1),
        SettingRules.AtLeast(Path + ":RefreshWithinDays", RefreshWithinDays, 0),
        SettingRules.AtLeast(Path + ":ClockSkewSeconds", ClockSkewSeconds, 0),
    }.OfType<string>();
}

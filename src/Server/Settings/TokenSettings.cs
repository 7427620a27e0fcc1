namespace TwinRooms.Server.Settings;

/// <summary>Login token signing and lifetime, section "TwinRooms:Tokens".</summary>
public sealed class TokenSettings
{
    /// <summary>Base64 HMAC-SHA-256 key; at least 32 bytes.</summary>
    public string SigningKey { get; set; } = "";
    public int LifetimeDays { get; set; } = 30;
    /// <summary>A valid token with less time left than this is replaced at the next store login.</summary>
    public int RefreshWithinDays { get; set; } = 7;
    public int ClockSkewSeconds { get; set; } = 60;
}

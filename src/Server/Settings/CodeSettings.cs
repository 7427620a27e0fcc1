namespace TwinRooms.Server.Settings;

/// <summary>Phone verification codes, section "TwinRooms:Codes".</summary>
public sealed class CodeSettings
{
    public int LifetimeSeconds { get; set; } = 300;
    public int ResendSeconds { get; set; } = 60;
    public int MaxWrongTries { get; set; } = 5;
    public int PerAddressLimit { get; set; } = 10;
    public int PerAddressWindowSeconds { get; set; } = 600;
}

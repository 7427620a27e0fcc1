namespace TwinRooms.Server.Settings;

/// <summary>The stand-in store service, section "StandInStore".</summary>
public sealed class StandInStoreSettings
{
    public int AccessTokenLifetimeDays { get; set; } = 30;
    public int MacWindowSeconds { get; set; } = 300;
    public int PasswordIterations { get; set; } = 100_000;
}

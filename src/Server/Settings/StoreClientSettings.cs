namespace TwinRooms.Server.Settings;

/// <summary>Where the game server asks about store accounts, section "TwinRooms:Store".</summary>
public sealed class StoreClientSettings
{
    /// <summary>Empty means the stand-in store of this same process.</summary>
    public string BaseUrl { get; set; } = "";
}

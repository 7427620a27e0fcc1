namespace TwinRooms.Server.Settings;

/// <summary>The geocoding stand-in, section "TwinRooms:Geocode".</summary>
public sealed class GeocodeSettings
{
    public string Key { get; set; } = "";
}

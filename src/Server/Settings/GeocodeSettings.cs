/*
 * Holds one geocoding key and reports a problem while it is empty or only blanks, which its
 * default is until configuration sets it.
 */
namespace TwinRooms.Server.Settings;

/// <summary>The geocoding stand-in, section "TwinRooms:Geocode".</summary>
public sealed class GeocodeSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Geocode";

    public string Key { get; set; } = "";

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Key))
            yield return $"Setting {Path}:Key is empty: set it to the geocoding key the clients use.";
    }
}

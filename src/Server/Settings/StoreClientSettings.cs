namespace TwinRooms.Server.Settings;

/// <summary>Where the game server asks about store accounts, section "TwinRooms:Store".</summary>
public sealed class StoreClientSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Store";

    /// <summary>Empty means the stand-in store of this same process, which is served only then.</summary>
    public string BaseUrl { get; set; } = "";

    public bool UsesStandIn => string.IsNullOrWhiteSpace(BaseUrl);

    public IEnumerable<string> Problems()
    {
        if (!UsesStandIn && (!Uri.TryCreate(BaseUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")))
            yield return $"Setting {Path}:BaseUrl is not an http(s) address: set it to the store service's address, or leave it empty for the stand-in.";
    }
}

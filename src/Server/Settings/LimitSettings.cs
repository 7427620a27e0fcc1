namespace TwinRooms.Server.Settings;

/// <summary>Request limits of this process, section "TwinRooms:Limits"; the limits that guard codes are in "TwinRooms:Codes".</summary>
public sealed class LimitSettings : ISettingsSection
{
    public static string Path => "TwinRooms:Limits";

    /// <summary>Login calls per client address and minute.</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Nonce and save calls per player (by login token) and minute.</summary>
    public int UploadsPerPlayerPerMinute { get; set; } = 240;
    /// <summary>Calls that carry no good token, per client address and minute, on the endpoints that need one.</summary>
    public int AnonymousPerAddressPerMinute { get; set; } = 120;
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed; empty trusts none.</summary>
    public string[] TrustedProxies { get; set; } = [];

    public IEnumerable<string> Problems()
    {
        foreach (var (name, value) in new[]
                 {
                     (nameof(LoginsPerAddressPerMinute), LoginsPerAddressPerMinute),
                     (nameof(UploadsPerPlayerPerMinute), UploadsPerPlayerPerMinute),
                     (nameof(AnonymousPerAddressPerMinute), AnonymousPerAddressPerMinute),
                 })
        {
            if (SettingRules.AtLeast($"{Path}:{name}", value, 1) is { } problem)
                yield return problem;
        }
        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                yield return $"Setting {Path}:TrustedProxies holds \"{proxy}\", which is not an IP address.";
        }
    }
}

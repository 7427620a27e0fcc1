namespace TwinRooms.Server.Settings;

/// <summary>All settings, bound and checked once at start so a bad value stops the server before it listens.</summary>
public sealed class ServerSettings
{
    public required TokenSettings Tokens { get; init; }
    public required UploadSettings Uploads { get; init; }
    public required CodeSettings Codes { get; init; }
    public required GeocodeSettings Geocode { get; init; }
    public required StoreClientSettings Store { get; init; }
    public required StandInStoreSettings StandInStore { get; init; }

    public required byte[] SigningKey { get; init; }
    public required byte[] AesKey { get; init; }
    public required byte[] AesIv { get; init; }

    public static ServerSettings Load(IConfiguration configuration)
    {
        var root = configuration.GetSection("TwinRooms");
        var tokens = root.GetSection("Tokens").Get<TokenSettings>() ?? new TokenSettings();
        var uploads = root.GetSection("Uploads").Get<UploadSettings>() ?? new UploadSettings();
        var geocode = root.GetSection("Geocode").Get<GeocodeSettings>() ?? new GeocodeSettings();
        if (string.IsNullOrWhiteSpace(geocode.Key))
            throw new InvalidOperationException("Setting TwinRooms:Geocode:Key is empty: set it to the geocoding key the clients use.");
        return new ServerSettings
        {
            Tokens = tokens,
            Uploads = uploads,
            Codes = root.GetSection("Codes").Get<CodeSettings>() ?? new CodeSettings(),
            Geocode = geocode,
            Store = root.GetSection("Store").Get<StoreClientSettings>() ?? new StoreClientSettings(),
            StandInStore = configuration.GetSection("StandInStore").Get<StandInStoreSettings>() ?? new StandInStoreSettings(),
            SigningKey = DecodeKey("TwinRooms:Tokens:SigningKey", tokens.SigningKey, minBytes: 32, maxBytes: int.MaxValue),
            AesKey = DecodeKey("TwinRooms:Uploads:AesKey", uploads.AesKey, minBytes: 32, maxBytes: 32),
            AesIv = DecodeKey("TwinRooms:Uploads:AesIv", uploads.AesIv, minBytes: 16, maxBytes: 16),
        };
    }

    private static byte[] DecodeKey(string name, string base64, int minBytes, int maxBytes)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"Setting {name} is not Base64: set it to a Base64 text of {minBytes} bytes or more.");
        }
        if (bytes.Length < minBytes || bytes.Length > maxBytes)
        {
            var wanted = minBytes == maxBytes ? $"exactly {minBytes}" : $"at least {minBytes}";
            throw new InvalidOperationException($"Setting {name} holds {bytes.Length} bytes; it must hold {wanted} (Base64).");
        }
        return bytes;
    }
}

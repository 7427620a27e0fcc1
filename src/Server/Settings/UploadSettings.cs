namespace TwinRooms.Server.Settings;

/// <summary>Signed result uploads, section "TwinRooms:Uploads". The key pair is the client's.</summary>
public sealed class UploadSettings
{
    public string AesKey { get; set; } = "";
    public string AesIv { get; set; } = "";
    public int NonceLifetimeSeconds { get; set; } = 300;
    public int TimestampWindowSeconds { get; set; } = 300;
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Tasks;
using TwinRooms.Sdk.Location;

/// <summary>
/// Turns the device's position into a postal address: starts the location service, waits up to twenty seconds
/// for a fix, then asks the reverse-geocoding service. One lookup runs at a time; the service is stopped when it ends.
/// </summary>
public class UserGPSService : Component
{
    public const string GeocodeKeySetting = "GeocodeKey";

    /// <summary>The geocoding service's base URL; empty means the game server's stand-in.</summary>
    public const string GeocodeBaseUrlSetting = "GeocodeBaseUrl";

    public const string Starting = "启动位置服务";
    public const string TimedOut = "服务初始化超时";
    public const string NoPosition = "无法确定设备位置";
    public const int MaxWaits = 20;

    public string status = "";
    public string userAddress = "";

    private string longitude = "";
    private string latitude = "";
    private string? url;
    private bool running;

    public bool IsRunning => running;

    public void StartGPSService()
    {
        if (running)
        {
            Log.Info("A location lookup is already running; this press starts no other.");
            return;
        }
        StartCoroutine(StartGPS());
    }

    /// <summary>The request prefix: the service, its key, and an empty location for the position to follow.</summary>
    public static string RequestPrefix(BuildSettings settings)
    {
        var baseUrl = settings.TryGet(GeocodeBaseUrlSetting, out var own) && !string.IsNullOrWhiteSpace(own) ? own.Trim() : URL.BASEURL;
        settings.TryGet(GeocodeKeySetting, out var key);
        return baseUrl.TrimEnd('/') + "/v3/geocode/regeo?key=" + Uri.EscapeDataString(key) + "&location=";
    }

    /// <summary>The floats of a fix as the request and the status write them, whatever the machine's culture.</summary>
    public static string Decimal(float value) => value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator StartGPS()
    {
        running = true;
        var location = LocationServices.Of(Stage);
        try
        {
            url ??= RequestPrefix(BuildSettings.Current);
            status = Starting;
            location.StartLocating();
            var maxWait = MaxWaits;
            while (location.Status == LocationServiceStatus.Initializing && maxWait > 0)
            {
                status = "Initializing>>>" + maxWait.ToString(CultureInfo.InvariantCulture);
                yield return new WaitForSecondsRealtime(1f);
                maxWait--;
            }
            if (maxWait <= 0)
            {
                status = TimedOut;
                yield break;
            }
            if (location.Status == LocationServiceStatus.Failed)
            {
                status = NoPosition;
                yield break;
            }

            var fix = location.LastData;
            longitude = Decimal(fix.Longitude);
            latitude = Decimal(fix.Latitude);
            status = "Location: \n纬度：" + latitude + "\n经度：" + longitude + "\n海拔：" + Decimal(fix.Altitude)
                + "\n水平精度：" + Decimal(fix.HorizontalAccuracy) + "\n垂直精度：" + Decimal(fix.VerticalAccuracy)
                + "\n时间戳：" + fix.Timestamp.ToString(CultureInfo.InvariantCulture);

            using var request = WebRequest.Get(url + longitude + "," + latitude);
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error("regeo: Error: " + request.Error);
                yield break;
            }
            string? address;
            try
            {
                address = JsonMembers.ParseObject(request.Text)["regeocode"] is System.Text.Json.Nodes.JsonObject regeocode
                    ? regeocode.Text("formatted_address")
                    : null;
            }
            catch (JsonException)
            {
                address = null;
            }
            if (address is null)
            {
                Log.Warning("The geocoding answer holds no regeocode.formatted_address; the address stays as it was.");
                yield break;
            }
            userAddress = address;
            Log.Info("regeo:\nReceived: " + request.Text);
        }
        finally
        {
            location.StopLocating();
            running = false;
        }
    }
}

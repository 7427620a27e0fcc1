namespace TwinRooms.Sdk.Location;

public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>A position fix: degrees, metres, and the time of the fix in Unix seconds.</summary>
public readonly record struct LocationFix(
    float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, float VerticalAccuracy, double Timestamp);

/// <summary>The device's location service. Its state may change on any thread; read it from the main thread each frame.</summary>
public interface ILocationService
{
    LocationServiceStatus Status { get; }

    /// <summary>The last fix; meaningful once the service runs.</summary>
    LocationFix LastData { get; }

    /// <summary>Starts finding the position with the default accuracy.</summary>
    void StartLocating();

    void StopLocating();
}

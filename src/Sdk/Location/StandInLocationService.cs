/*
 * Simulates a device location service as a small state machine driven by one timer. StartLocating
 * sets Initializing and starts the warm-up; Settle then moves to Running with a time-stamped fix,
 * or to Failed without one, and StopLocating returns to Stopped. FromSettings builds the service
 * from the configured text through TryParse. State changes happen under the gate, because Settle
 * runs from the timer.
 */
using System.Globalization;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Sdk.Location;

/// <summary>
/// A location service without a receiver: after a short warm-up it runs with the fix its setting gives
/// ("latitude,longitude" or "latitude,longitude,altitude", invariant decimals), or fails when it has none.
/// </summary>
public sealed class StandInLocationService : ILocationService
{
    /// <summary>The build setting (or TWINROOMS_DEVICELOCATION) that holds the stand-in's position.</summary>
    public const string Setting = "DeviceLocation";

    private readonly LocationFix? fix;
    private readonly TimeSpan warmUp;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private ITimer? timer;
    /// <summary>
    /// Volatile because Status reads it without the lock. Settle writes lastData before Running, so
    /// a reader that sees Running finds the fix in place.
    /// </summary>
    private volatile LocationServiceStatus status;
    private LocationFix lastData;

    public StandInLocationService(LocationFix? fix, TimeSpan? warmUp = null, TimeProvider? clock = null)
    {
        this.fix = fix;
        this.warmUp = warmUp ?? TimeSpan.FromSeconds(1.5);
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The stand-in with the position the settings give; a setting that cannot be read is logged and means no fix.</summary>
    public static StandInLocationService FromSettings(BuildSettings settings, Logger log)
    {
        // A missing or blank setting counts as having no position and is not logged; only text
        // that fails to parse is.
        if (!settings.TryGet(Setting, out var text) || string.IsNullOrWhiteSpace(text))
            return new StandInLocationService(null);
        if (TryParse(text, out var position))
            return new StandInLocationService(position);
        log.Error($"The build setting '{Setting}' is '{text}'; write the stand-in's position as latitude,longitude[,altitude] " +
            "such as 39.9042,116.4074. The location service will report that it cannot find the position.");
        return new StandInLocationService(null);
    }

    public static bool TryParse(string text, out LocationFix position)
    {
        position = default;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 2 or > 3) return false;
        // Has three places even for two parts, so the altitude stays 0 when it is left out:
        // "39.9,116.4" gives 39.9, 116.4 and 0.
        var numbers = new float[3];
        for (var i = 0; i < parts.Length; i++)
        {
            // The finite test matters for NaN, which would pass the range test below because its
            // comparisons are all false.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
                return false;
        }
        // The limits themselves are accepted: "90,180" parses, "91,0" does not. On failure
        // position keeps its default value.
        if (numbers[0] is < -90f or > 90f || numbers[1] is < -180f or > 180f) return false;
        position = new LocationFix(numbers[0], numbers[1], numbers[2], 10f, 10f, 0);
        return true;
    }

    public LocationServiceStatus Status => status;

    public LocationFix LastData
    {
        // The fix has several fields, so the lock keeps a reader from copying it half written.
        get { lock (gate) return lastData; }
    }

    public void StartLocating()
    {
        lock (gate)
        {
            // Starting twice does not restart the warm-up. From Failed or Stopped a new attempt
            // begins.
            if (status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
            status = LocationServiceStatus.Initializing;
            timer?.Dispose();
            timer = clock.CreateTimer(_ => Settle(), null, warmUp, Timeout.InfiniteTimeSpan);
        }
    }

    public void StopLocating()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
            status = LocationServiceStatus.Stopped;
        }
    }

    private void Settle()
    {
        lock (gate)
        {
            // A callback already under way when StopLocating took the lock finds Stopped here and
            // changes nothing.
            if (status != LocationServiceStatus.Initializing) return;
            if (fix is { } position)
            {
                // Replaces the 0 that TryParse put in with the clock's time; dividing by 1000.0
                // keeps the fraction, so 1500 ms becomes 1.5 s.
                lastData = position with { Timestamp = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0 };
                status = LocationServiceStatus.Running;
            }
            else
            {
                status = LocationServiceStatus.Failed;
            }
        }
    }
}

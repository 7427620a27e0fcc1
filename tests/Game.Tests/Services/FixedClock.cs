namespace TwinRooms.Game.Tests.Services;

/// <summary>A clock that reads what the test sets, in UTC, optionally moving on by a step at every reading.</summary>
public sealed class FixedClock(DateTimeOffset now, TimeSpan stepPerReading = default) : TimeProvider
{
    public static readonly DateTimeOffset CacheOrigin = new(2023, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; } = now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow()
    {
        var reading = Now;
        Now += stepPerReading;
        return reading;
    }

    public static FixedClock AtUnixSeconds(double seconds, TimeSpan stepPerReading = default) =>
        new(DateTimeOffset.UnixEpoch + TimeSpan.FromSeconds(seconds), stepPerReading);

    public static FixedClock AtCacheSeconds(double seconds) => new(CacheOrigin + TimeSpan.FromSeconds(seconds));

    /// <summary>Sets the time to that many seconds on the cache's clock (from 2023).</summary>
    public void SetCacheSeconds(double seconds) => Now = CacheOrigin + TimeSpan.FromSeconds(seconds);
}

using System.Globalization;
using TwinRooms.Engine;
using TwinRooms.Engine.Storage;

/// <summary>
/// Key-value cache over the preferences store whose entries may expire: a value stored with a lifetime has a
/// second entry, its key followed by <see cref="TimeEnd"/>, holding the expiry on the cache clock. Only a read
/// through the cache removes an expired entry.
/// </summary>
public static class LocalCache
{
    public const string TimeEnd = "_TIMEEND";

    private static readonly DateTime ClockOrigin = new(2023, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    /// <summary>The wall clock the cache reads: the current stage's.</summary>
    public static TimeProvider Clock => StageServices.Current.Clock;

    /// <summary>Stores the value; with a lifetime of 1 second or more also its expiry.</summary>
    public static void SetString(string key, string value, int time)
    {
        Prefs.SetString(key, value);
        if (time < 1)
            return;
        var expiry = (long)(CurrentTime() + time);
        Prefs.SetString(key + TimeEnd, expiry.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The stored value; null once it has expired (both entries are then removed); "null" when absent.</summary>
    /// <exception cref="FormatException">The expiry entry is not a whole number.</exception>
    public static string? GetString(string key)
    {
        var expiryKey = key + TimeEnd;
        if (Prefs.HasKey(expiryKey))
        {
            var text = Prefs.GetString(expiryKey);
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var expiry))
            {
                throw new FormatException(
                    $"The expiry entry '{expiryKey}' holds '{text}', which is not a whole number; delete it or store '{key}' again.");
            }

            if (CurrentTime() > expiry)
            {
                Prefs.DeleteKey(key);
                Prefs.DeleteKey(expiryKey);
                return null;
            }
        }

        return Prefs.GetString(key, "null");
    }

    /// <summary>Seconds, with fraction, from 1 January 2023 00:00 to the local wall-clock time.</summary>
    public static double CurrentTime() =>
        (Clock.GetLocalNow().DateTime - ClockOrigin).TotalSeconds;
}

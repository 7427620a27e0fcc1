/*
 * Checks how LocalCache keeps a value together with its expiry, held in a second entry named after
 * the key with _TIMEEND added. The tests move a FixedClock and then look at both what GetString
 * returns and what is left in Prefs. Expiry takes effect on reading: a read past the time removes
 * both entries.
 */
using TwinRooms.Engine.Storage;

namespace TwinRooms.Game.Tests.Services;

public sealed class LocalCacheTests : IDisposable
{
    private readonly FixedClock clock = FixedClock.AtCacheSeconds(0);
    private readonly ServiceStage stage;

    public LocalCacheTests() => stage = new ServiceStage(new ScriptedServer(_ => ScriptedServer.Json("{}")), clock);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// 100.4 plus 10 is 110.4, stored as 110. A read at exactly 110 still gets the value; at 110.1
    /// it is gone.
    /// </summary>
    [Theory]
    [InlineData(110.0, "tok")]
    [InlineData(109.5, "tok")]
    [InlineData(110.1, null)]
    [InlineData(500.0, null)]
    public void A_value_stays_until_the_clock_passes_its_truncated_expiry(double readAt, string? expected)
    {
        clock.SetCacheSeconds(100.4);
        LocalCache.SetString("JWT", "tok", 10);
        Assert.Equal("110", Prefs.GetString("JWT_TIMEEND"));

        clock.SetCacheSeconds(readAt);

        Assert.Equal(expected, LocalCache.GetString("JWT"));
        var kept = expected is not null;
        Assert.Equal((kept, kept), (Prefs.HasKey("JWT"), Prefs.HasKey("JWT_TIMEEND")));
    }

    /// <summary>
    /// A lifetime of 0 or less replaces the value but not the expiry, so the new empty value still
    /// ends after 110.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_value_stored_without_a_lifetime_keeps_the_earlier_expiry(int time)
    {
        clock.SetCacheSeconds(100);
        LocalCache.SetString("JWT", "old", 10);
        LocalCache.SetString("JWT", "", time);

        Assert.Equal("110", Prefs.GetString("JWT_TIMEEND"));
        Assert.Equal("", LocalCache.GetString("JWT"));
        clock.SetCacheSeconds(111);
        Assert.Null(LocalCache.GetString("JWT"));
    }

    /// <summary>
    /// An absent key gives the text null, while an expired one gives a real null; callers must tell
    /// them apart.
    /// </summary>
    [Fact]
    public void An_absent_key_reads_as_the_text_null()
    {
        Assert.Equal("null", LocalCache.GetString("JWT"));
    }

    [Fact]
    public void The_cache_clock_counts_local_seconds_from_2023()
    {
        clock.Now = new DateTimeOffset(2024, 1, 1, 0, 0, 1, TimeSpan.Zero).AddMilliseconds(250);

        // 2023 has 365 days, so one second and 250 milliseconds into 2024 is 365 * 86400 + 1.25.
        Assert.Equal(365 * 86400 + 1.25, LocalCache.CurrentTime(), 6);
    }

    [Fact]
    public void A_broken_expiry_entry_is_a_format_error_that_removes_nothing()
    {
        Prefs.SetString("JWT", "tok");
        Prefs.SetString("JWT_TIMEEND", "soon");

        var error = Assert.Throws<FormatException>(() => LocalCache.GetString("JWT"));

        Assert.Contains("JWT_TIMEEND", error.Message);
        Assert.True(Prefs.HasKey("JWT") && Prefs.HasKey("JWT_TIMEEND"));
    }
}

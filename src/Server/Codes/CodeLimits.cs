using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Codes;

/// <summary>Counts kept in the database, so a limit holds across server processes and restarts.</summary>
public sealed class CodeLimits(Database database)
{
    /// <summary>Counts one hit of <paramref name="name"/> in the fixed window that holds <paramref name="now"/>.</summary>
    /// <returns>False when the window already had <paramref name="limit"/> hits.</returns>
    public async Task<bool> TryTakeAsync(string name, long windowMs, int limit, long now, CancellationToken ct)
    {
        var window = now - now % windowMs;
        var hits = await database.WriteAsync((connection, transaction) => connection.Command("""
            INSERT INTO limit_counts (name, window_start, hits) VALUES (@name, @window, 1)
            ON CONFLICT (name) DO UPDATE SET
                hits = CASE WHEN limit_counts.window_start = excluded.window_start THEN limit_counts.hits + 1 ELSE 1 END,
                window_start = excluded.window_start
            RETURNING hits
            """, transaction).With("@name", name).With("@window", window).ScalarAsync(ct), ct);
        return Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture) <= limit;
    }

    /// <summary>The hits of <paramref name="name"/> so far in the fixed window that holds <paramref name="now"/>.</summary>
    public async Task<long> CountAsync(string name, long windowMs, long now, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var hits = await connection.Command("SELECT hits FROM limit_counts WHERE name = @name AND window_start = @window")
            .With("@name", name).With("@window", now - now % windowMs).ScalarAsync(ct);
        return hits is null ? 0 : Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture);
    }
}

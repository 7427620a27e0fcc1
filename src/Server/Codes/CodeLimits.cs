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
        var hits = await database.WriteAsync(connection => connection.Command("""
            INSERT INTO limit_counts (name, window_start, hits) VALUES (@name, @window, 1)
            ON CONFLICT (name) DO UPDATE SET
                hits = CASE WHEN limit_counts.window_start = excluded.window_start THEN limit_counts.hits + 1 ELSE 1 END,
                window_start = excluded.window_start
            RETURNING hits
            """).With("@name", name).With("@window", window).ScalarAsync(ct), ct);
        return Convert.ToInt64(hits) <= limit;
    }
}

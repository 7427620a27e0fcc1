/*
 * Fills the tables with rows that SQL computes from each player's number, then has the server's
 * own SessionIssuer make the login tokens. The sessions come after the write because they belong
 * to the users it inserts, from id 1 upwards.
 */
using Microsoft.Extensions.DependencyInjection;
using TwinRooms.Server.Accounts;
using TwinRooms.Server.Storage;

namespace TwinRooms.Bench;

/// <summary>Fills a fresh database the way a season of play would: every player has challenge finishes, a total and leisure progress.</summary>
public static class BenchSeed
{
    /// <summary>
    /// Matches the A1 to A3 level files that BenchContent writes; 1 + i % 3 keeps the schedule
    /// within them.
    /// </summary>
    public const string LeisureSeries = "A";

    /// <summary>Writes the players in a few set-wise statements, then opens sessions for the ones the load will use.</summary>
    /// <returns>Login tokens of the first <paramref name="withTokens"/> players.</returns>
    public static async Task<List<string>> SeedAsync(IServiceProvider services, int players, int withTokens)
    {
        var database = services.GetRequiredService<Database>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const string numbers = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @players) ";
        string[] statements =
        [
            numbers + "INSERT INTO users (id, phone, display_name, created_at) SELECT i, CAST(13000000000 + i AS TEXT), 'player' || CAST(i AS TEXT), @now FROM n",
            numbers + "INSERT INTO challenge_finishes (user_id, level, score, finish_count, first_at) SELECT i, 'K1', 300, 1 + i % 4, @now + i FROM n",
            numbers + "INSERT INTO challenge_finishes (user_id, level, score, finish_count, first_at) SELECT i, 'K2', 500, 1, @now + 2 * i FROM n WHERE i % 2 = 0",
            numbers + "INSERT INTO challenge_finishes (user_id, level, score, finish_count, first_at) SELECT i, 'K3', 200, 2, @now + 3 * i FROM n WHERE i % 3 = 0",
            "INSERT INTO player_totals (user_id, total, reached_at) SELECT user_id, SUM(score), MAX(first_at) FROM challenge_finishes GROUP BY user_id",
            numbers + $"INSERT INTO leisure_progress (user_id, series, schedule, level_number, updated_at) SELECT i, '{LeisureSeries}', '{LeisureSeries}' || CAST(1 + i % 3 AS TEXT), 1 + i % 3, @now FROM n",
        ];
        await database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var sql in statements)
                await connection.Command(sql, transaction).With("@players", players).With("@now", now).RunAsync(CancellationToken.None);
            // Inserting explicit ids does not advance PostgreSQL's sequence. Without this step, a
            // user added later with a generated id would collide with a seeded one.
            if (database.Dialect == SqlDialect.Postgres)
                await connection.Command("SELECT setval(pg_get_serial_sequence('users', 'id'), @players)", transaction)
                    .With("@players", (long)players).ScalarAsync(CancellationToken.None);
        }, CancellationToken.None);

        var sessions = services.GetRequiredService<SessionIssuer>();
        var tokens = new List<string>(withTokens);
        for (var id = 1; id <= withTokens; id++)
            tokens.Add(await sessions.IssueAsync(id, "bench", CancellationToken.None));
        return tokens;
    }
}

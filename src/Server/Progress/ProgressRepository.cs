/*
 * Stores level results and reads them back for the menu. The save methods are static and work on
 * the caller's connection and transaction, so they take effect only when the caller commits; the
 * reads open a connection of their own per call. Each save also exists as one PostgreSQL
 * statement, with a Bind method for its values; there the rows come from "spent", so nothing is
 * stored when that yields no row. Both forms hold the same rules and must change together. No save
 * here drops the RankListCache; that is left to the caller.
 */
using System.Globalization;
using System.Data.Common;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Uploads;

namespace TwinRooms.Server.Progress;

/// <summary>Leisure progress per series and challenge finishes per level, and the reads of the menu.</summary>
public sealed class ProgressRepository(Database database)
{
    /// <summary>
    /// Serves as both the SQL limit and the starting capacity of the result list, so a full list
    /// never has to grow.
    /// </summary>
    public const int RankListLength = 100;

    /// <summary>Moves the series forward only: an earlier level than the stored one changes nothing.</summary>
    public static Task SaveLeisureAsync(DbConnection connection, DbTransaction transaction, long userId, LeisureResult result, long now, CancellationToken ct) =>
        connection.Command("""
            INSERT INTO leisure_progress (user_id, series, schedule, level_number, updated_at)
            VALUES (@user, @series, @schedule, @number, @now)
            ON CONFLICT (user_id, series) DO UPDATE SET schedule = excluded.schedule,
                level_number = excluded.level_number, updated_at = excluded.updated_at
            WHERE excluded.level_number > leisure_progress.level_number
            """, transaction)
            .With("@user", userId).With("@series", result.SeriesName).With("@schedule", result.Schedule)
            .With("@number", result.LevelNumber).With("@now", now).RunAsync(ct);

    /// <summary>Counts the finish; a level's first finish also adds its score to the player's total, in the same transaction.</summary>
    public static async Task SaveChallengeAsync(DbConnection connection, DbTransaction transaction, long userId, ChallengeResult result, long now, CancellationToken ct)
    {
        // Insert and count in one statement, so of two simultaneous finishes of a level only one
        // gets 1 back. A repeat raises finish_count alone: the score and first_at of the first
        // finish stay as they were.
        var count = await connection.Command("""
            INSERT INTO challenge_finishes (user_id, level, score, finish_count, first_at)
            VALUES (@user, @level, @score, 1, @now)
            ON CONFLICT (user_id, level) DO UPDATE SET finish_count = challenge_finishes.finish_count + 1
            RETURNING finish_count
            """, transaction)
            .With("@user", userId).With("@level", result.Level).With("@score", result.Score).With("@now", now).ScalarAsync(ct);
        // The count includes this finish, so 1 means the first one; from 2 on the total stays
        // unchanged. Convert accepts whichever integer type the database driver returns.
        if (Convert.ToInt64(count, CultureInfo.InvariantCulture) != 1)
            return;
        // A total of 300 and a new level worth 50 give 350, and reached_at moves to now, which
        // places the player behind anyone who got to 350 earlier.
        await connection.Command("""
            INSERT INTO player_totals (user_id, total, reached_at) VALUES (@user, @score, @now)
            ON CONFLICT (user_id) DO UPDATE SET total = player_totals.total + excluded.total, reached_at = excluded.reached_at
            """, transaction)
            .With("@user", userId).With("@score", (long)result.Score).With("@now", now).RunAsync(ct);
    }

    /// <summary><see cref="SaveLeisureAsync"/> and the spending of its nonce as one PostgreSQL statement.</summary>
    public static readonly string SpendAndSaveLeisureSql = NonceRepository.SpendThen("""
        stored AS (
            INSERT INTO leisure_progress (user_id, series, schedule, level_number, updated_at)
            SELECT @user, @series, @schedule, @number, @now FROM spent
            ON CONFLICT (user_id, series) DO UPDATE SET schedule = excluded.schedule,
                level_number = excluded.level_number, updated_at = excluded.updated_at
            WHERE excluded.level_number > leisure_progress.level_number)
        """);

    public static void BindLeisure(DbCommand command, LeisureResult result) =>
        command.With("@series", result.SeriesName).With("@schedule", result.Schedule).With("@number", result.LevelNumber);

    /// <summary><see cref="SaveChallengeAsync"/> and the spending of its nonce as one PostgreSQL statement.</summary>
    public static readonly string SpendAndSaveChallengeSql = NonceRepository.SpendThen("""
        finish AS (
            INSERT INTO challenge_finishes (user_id, level, score, finish_count, first_at)
            SELECT @user, @level, @score, 1, @now FROM spent
            ON CONFLICT (user_id, level) DO UPDATE SET finish_count = challenge_finishes.finish_count + 1
            RETURNING finish_count),
        total AS (
            INSERT INTO player_totals (user_id, total, reached_at)
            SELECT @user, @total, @now FROM finish WHERE finish_count = 1
            ON CONFLICT (user_id) DO UPDATE SET total = player_totals.total + excluded.total, reached_at = excluded.reached_at)
        """);

    public static void BindChallenge(DbCommand command, ChallengeResult result) =>
        command.With("@level", result.Level).With("@score", result.Score).With("@total", (long)result.Score);

    private const string SchedulesSql = "SELECT series, schedule FROM leisure_progress WHERE user_id = @user ORDER BY series";
    private const string FinishCountsSql = "SELECT level, finish_count FROM challenge_finishes WHERE user_id = @user ORDER BY level";

    /// <summary>
    /// A player with no stored progress gets an empty list, not null.
    /// </summary>
    public async Task<List<ScheduleRow>> SchedulesAsync(long userId, CancellationToken ct)
    {
        var rows = new List<ScheduleRow>();
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Statement(SchedulesSql, command => command.With("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new ScheduleRow(reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    public async Task<List<FinishCountRow>> FinishCountsAsync(long userId, CancellationToken ct)
    {
        var rows = new List<FinishCountRow>();
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Statement(FinishCountsSql, command => command.With("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The count is read as a plain value and converted, so the column may be a 32-bit or
        // 64-bit integer; a count beyond the int range throws OverflowException.
        while (await reader.ReadAsync(ct))
            rows.Add(new FinishCountRow(reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture)));
        return rows;
    }

    /// <summary>Players by the sum of their distinct levels' scores; on a tie, who reached that sum first.</summary>
    public async Task<List<RankRow>> RankListAsync(CancellationToken ct)
    {
        var rows = new List<RankRow>(RankListLength);
        await using var connection = await database.OpenAsync(ct);
        // The inner join leaves out totals without a user row. The user id as last sort key keeps
        // the order fixed when both total and time are equal.
        await using var command = connection.Command("""
            SELECT u.display_name, t.total, t.user_id
            FROM player_totals t JOIN users u ON u.id = t.user_id
            ORDER BY t.total DESC, t.reached_at ASC, t.user_id ASC
            LIMIT @limit
            """).With("@limit", RankListLength);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // Totals are summed as 64-bit but sent as int, so 2147483648 is shown as 2147483647; the
        // order is not affected, since the database has already sorted by the full value. The user
        // id goes out as text.
        while (await reader.ReadAsync(ct))
            rows.Add(new RankRow(reader.GetString(0), (int)Math.Min(int.MaxValue, Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)),
                Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)));
        return rows;
    }
}

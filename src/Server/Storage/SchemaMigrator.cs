/*
 * Brings a database from whatever schema version it records up to the newest one in the migration
 * list. MigrateAsync first checks a SQLite file and switches it to WAL, then opens a transaction,
 * reads the highest number in schema_version and runs the statements of each later migration in
 * order. It records every version it applies and commits once at the end. A damaged file, another
 * program's tables or a schema newer than the list ends in DamagedDatabaseException.
 */
using System.Globalization;
using System.Data.Common;

namespace TwinRooms.Server.Storage;

/// <summary>Creates the schema and applies the migrations it has not seen yet, each in one transaction.</summary>
public sealed class SchemaMigrator(Database database, ILogger<SchemaMigrator> logger)
{
    /// <summary>
    /// The position in this list is the version: the first entry is 1, the last is LatestVersion. A
    /// database runs only entries above its recorded version, so a change to an entry it already
    /// has would never reach it; new schema changes go at the end. Statements inside an entry run
    /// in the order written, which matters where one copies rows out of a table that a later one
    /// drops, as with nonces and spent_nonces.
    /// </summary>
    private static IReadOnlyList<string[]> Migrations(SqlDialect d) =>
    [
        [
            $"""
            CREATE TABLE users (
                id {d.IdentityPrimaryKey},
                phone TEXT UNIQUE,
                union_id TEXT UNIQUE,
                display_name TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE sessions (
                skey TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id),
                device TEXT,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE login_codes (
                phone TEXT PRIMARY KEY,
                code_hash TEXT NOT NULL,
                sent_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                wrong_tries INTEGER NOT NULL,
                spent INTEGER NOT NULL)
            """,
            """
            CREATE TABLE nonces (
                nonce TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id),
                path TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                used INTEGER NOT NULL)
            """,
            """
            CREATE TABLE leisure_progress (
                user_id BIGINT NOT NULL REFERENCES users(id),
                series TEXT NOT NULL,
                schedule TEXT NOT NULL,
                level_number BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, series))
            """,
            """
            CREATE TABLE challenge_finishes (
                user_id BIGINT NOT NULL REFERENCES users(id),
                level TEXT NOT NULL,
                score INTEGER NOT NULL,
                finish_count INTEGER NOT NULL,
                first_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, level))
            """,
            """
            CREATE TABLE store_accounts (
                union_id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE store_tokens (
                kid TEXT PRIMARY KEY,
                union_id TEXT NOT NULL REFERENCES store_accounts(union_id),
                mac_key TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX nonces_expiry ON nonces(expires_at)",
            "CREATE INDEX sessions_user ON sessions(user_id)",
        ],
        [
            // Counts of the limits that guard codes, shared by every server process.
            """
            CREATE TABLE limit_counts (
                name TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL)
            """,
            // Each player's sum of distinct challenge levels' scores, kept up to date by the save that changes it.
            """
            CREATE TABLE player_totals (
                user_id BIGINT PRIMARY KEY REFERENCES users(id),
                total BIGINT NOT NULL,
                reached_at BIGINT NOT NULL)
            """,
            """
            INSERT INTO player_totals (user_id, total, reached_at)
            SELECT user_id, SUM(score), MAX(first_at) FROM challenge_finishes GROUP BY user_id
            """,
            "CREATE INDEX player_totals_rank ON player_totals(total DESC, reached_at, user_id)",
            // Phone players were shown to others with seven digits of their number.
            $"UPDATE users SET display_name = '****' || {d.LastFour("phone")} WHERE phone IS NOT NULL",
        ],
        [
            // Spent nonces keyed in the order they expire: a save appends at the end of one index instead of writing
            // a random page of a key index, an expiry index and the table, and the sweep cuts off the front.
            $"""
            CREATE TABLE spent_nonces (
                expires_at BIGINT NOT NULL,
                nonce TEXT NOT NULL,
                PRIMARY KEY (expires_at, nonce)){d.ClusteredByKey}
            """,
            "INSERT INTO spent_nonces (expires_at, nonce) SELECT expires_at, nonce FROM nonces",
            "DROP TABLE nonces",
        ],
    ];

    /// <summary>The schema version this server writes.</summary>
    public static int LatestVersion => Migrations(SqlDialect.Sqlite).Count;

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        if (database.Dialect == SqlDialect.Sqlite)
        {
            // Comes before the WAL switch, because that switch already writes to the file.
            await CheckSqliteFileAsync(connection, ct);
            // SQLite cannot change into WAL mode inside a transaction, so this has to precede
            // BeginTransactionAsync. The mode is stored in the file and holds for connections
            // opened later.
            await connection.Command("PRAGMA journal_mode=WAL").ScalarAsync(ct);
        }

        // All pending migrations share this one transaction. If any statement fails, it is
        // disposed without a commit and the database stays at its earlier version.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Runs before the version is read, so the decision about what to apply is made only after
        // the dialect's lock statement has finished.
        if (database.Dialect.MigrationLock is { } lockSql)
            await connection.Command(lockSql, transaction).ScalarAsync(ct);
        await connection.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction).RunAsync(ct);
        // A new table has no rows, so MAX gives NULL and COALESCE turns it into 0, which makes
        // every migration run. Convert accepts either integer width the driver may return.
        var current = Convert.ToInt32(await connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction).ScalarAsync(ct), CultureInfo.InvariantCulture);

        var migrations = Migrations(database.Dialect);
        if (current > migrations.Count)
            throw new DamagedDatabaseException($"it is at schema version {current}, newer than this server's {migrations.Count}");
        // With version 1 recorded and three migrations, this runs entries at index 1 and 2 and
        // adds rows 2 and 3. With 3 recorded the loop does nothing.
        for (var version = current + 1; version <= migrations.Count; version++)
        {
            foreach (var statement in migrations[version - 1])
                await connection.Command(statement, transaction).RunAsync(ct);
            // Earlier rows stay, one for each version applied, which is why the current version is
            // read with MAX.
            await connection.Command("INSERT INTO schema_version (version) VALUES (@v)", transaction).With("@v", version).RunAsync(ct);
        }
        await transaction.CommitAsync(ct);
        logger.LogInformation("Database {Database} at schema version {Version} (was {Previous})",
            database.Description, migrations.Count, current);
    }

    // A file that is not a sound database of ours fails here, before anything is written to it.
    private static async Task CheckSqliteFileAsync(DbConnection connection, CancellationToken ct)
    {
        // The argument 1 stops the check at the first error found; a sound file gives the single
        // text "ok".
        var check = (string?)await connection.Command("PRAGMA quick_check(1)").ScalarAsync(ct);
        if (check != "ok")
            throw new DamagedDatabaseException("it failed its integrity check: " + check);
        var tables = new List<string>();
        await using (var command = connection.Command("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%'"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                tables.Add(reader.GetString(0));
        }
        // An empty file has no tables and passes, to be filled by the migrations. A file with
        // tables must include schema_version to count as this server's; otherwise up to three
        // table names go into the message.
        if (tables.Count > 0 && !tables.Contains("schema_version"))
            throw new DamagedDatabaseException($"it holds another program's tables ({string.Join(", ", tables.Take(3))})");
    }
}

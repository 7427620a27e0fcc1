using System.Globalization;
using System.Data.Common;

namespace TwinRooms.Server.Storage;

/// <summary>Creates the schema and applies the migrations it has not seen yet, each in one transaction.</summary>
public sealed class SchemaMigrator(Database database, ILogger<SchemaMigrator> logger)
{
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
    ];

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        if (database.Dialect == SqlDialect.Sqlite)
            await connection.Command("PRAGMA journal_mode=WAL").ScalarAsync(ct);

        await using var transaction = await connection.BeginTransactionAsync(ct);
        if (database.Dialect.MigrationLock is { } lockSql)
            await connection.Command(lockSql, transaction).ScalarAsync(ct);
        await connection.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction).RunAsync(ct);
        var current = Convert.ToInt32(await connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction).ScalarAsync(ct), CultureInfo.InvariantCulture);

        var migrations = Migrations(database.Dialect);
        for (var version = current + 1; version <= migrations.Count; version++)
        {
            foreach (var statement in migrations[version - 1])
                await connection.Command(statement, transaction).RunAsync(ct);
            await connection.Command("INSERT INTO schema_version (version) VALUES (@v)", transaction).With("@v", version).RunAsync(ct);
        }
        await transaction.CommitAsync(ct);
        logger.LogInformation("Database {Database} at schema version {Version} (was {Previous})",
            database.Description, migrations.Count, current);
    }
}

/*
 * Runs the schema migration at start and recovers once from a SQLite file that cannot be used.
 * When the first migration fails and setDamagedFileAside is set, the file is moved aside and the
 * migration runs again on a fresh one; a failure of that second run reaches the caller.
 */
using Microsoft.Data.Sqlite;
using TwinRooms.Server.Storage;

namespace TwinRooms.Server.Hosting;

/// <summary>Brings the database to the current schema; a damaged SQLite file of an embedded server is set aside instead of stopping the start.</summary>
public static class StorageStartup
{
    public static async Task PrepareAsync(Database database, SchemaMigrator migrator, bool setDamagedFileAside, ILogger logger, CancellationToken ct)
    {
        // Checked before the migration, because SQLite takes an empty file as a new database and
        // raises no error for it.
        if (database.SqlitePath is { } path && File.Exists(path) && new FileInfo(path).Length == 0)
            logger.LogWarning("Database file {File} is empty (0 bytes): it starts afresh, and players who were logged in must log in again", path);
        try
        {
            await migrator.MigrateAsync(ct);
        }
        catch (Exception e) when (setDamagedFileAside && database.SqlitePath is not null && e is SqliteException or DamagedDatabaseException)
        {
            var aside = await database.SetAsideAndStartFreshAsync();
            logger.LogWarning("Database file {File} cannot be used ({Reason}); kept it as {Aside} and started with a fresh one",
                database.SqlitePath, Reason(e), Path.GetFileName(aside));
            await migrator.MigrateAsync(ct);
        }
    }

    private static string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 26 } => "not a database",
        SqliteException { SqliteErrorCode: 11 } => "damaged",
        SqliteException { SqliteErrorCode: 14 } => "cannot be opened",
        SqliteException sqlite => sqlite.Message.TrimEnd('.'),
        _ => e.Message,
    };
}

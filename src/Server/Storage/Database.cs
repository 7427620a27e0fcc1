using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TwinRooms.Server.Storage;

/// <summary>The server's one database: SQLite in the data folder, or PostgreSQL when a connection string is set.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly DbDataSource source;

    private Database(DbDataSource source, SqlDialect dialect, string description)
    {
        this.source = source;
        Dialect = dialect;
        Description = description;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, safe to log (no password).</summary>
    public string Description { get; }

    public static Database Open(string dataDir, string? postgresConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
        {
            NpgsqlConnectionStringBuilder builder;
            try
            {
                builder = new NpgsqlConnectionStringBuilder(postgresConnectionString);
            }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException("The PostgreSQL connection string cannot be read: " + e.Message);
            }
            return new Database(NpgsqlDataSource.Create(builder), SqlDialect.Postgres,
                $"postgres {builder.Host}:{builder.Port}/{builder.Database}");
        }

        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "twinrooms.db");
        var sqlite = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other up to this long instead of failing at once.
            DefaultTimeout = 30,
        };
        return new Database(SqliteFactory.Instance.CreateDataSource(sqlite.ConnectionString), SqlDialect.Sqlite, "sqlite " + path);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = await source.OpenConnectionAsync(ct);
        if (Dialect == SqlDialect.Sqlite)
        {
            // With WAL, NORMAL keeps the file consistent on a crash and saves a disk flush per commit.
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous=NORMAL";
            await command.ExecuteNonQueryAsync(ct);
        }
        return connection;
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}

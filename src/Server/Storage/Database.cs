using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TwinRooms.Server.Storage;

/// <summary>The server's one database: SQLite in the data folder, or PostgreSQL when a connection string is set.</summary>
/// <remarks>On SQLite every write goes through one in-process queue, so writers of this process never wait on each
/// other inside the driver; the busy timeout is left for writers of other processes. Reads run on connections kept
/// open with their statements prepared.</remarks>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "twinrooms.db";

    private readonly Lock writerGate = new();
    private DbDataSource source;
    private string connectionString;
    private readonly DbDataSource? transactionSource;
    private readonly DbDataSource? oneWriteSource;
    private SqliteReaders? sqliteReaders;
    private volatile SqliteWriter? sqliteWriter;

    private Database(DbDataSource source, DbDataSource? transactionSource, DbDataSource? oneWriteSource, SqlDialect dialect,
        string description, string? sqlitePath)
    {
        connectionString = source.ConnectionString;
        this.source = source;
        this.transactionSource = transactionSource;
        this.oneWriteSource = oneWriteSource;
        if (dialect == SqlDialect.Sqlite)
            sqliteReaders = new SqliteReaders(connectionString);
        Dialect = dialect;
        Description = description;
        SqlitePath = sqlitePath;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, safe to log (no password).</summary>
    public string Description { get; }

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? SqlitePath { get; }

    /// <summary>How many connections carry the multiplexed reads. The driver sends a statement alone on any idle
    /// connection, so with many connections each read wakes a database backend and a read loop of its own; with few,
    /// the reads of concurrent requests queue on a connection and go out, are answered and come back together. One
    /// backend is a single process, so two keep a slow statement from holding up every read behind it.</summary>
    public const int MultiplexedReadConnections = 2;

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
            // Unless the operator chose otherwise: the server's few statements are prepared once per connection, and a
            // connection handed back to the pool keeps them instead of being reset, since every statement sets what it uses.
            if (!postgresConnectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
                builder.MaxAutoPrepare = 32;
            if (!postgresConnectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
                builder.NoResetOnClose = true;
            var description = $"postgres {builder.Host}:{builder.Port}/{builder.Database}";
            if (postgresConnectionString.Contains("Multiplexing", StringComparison.OrdinalIgnoreCase))
                return new Database(NpgsqlDataSource.Create(builder), null, null, SqlDialect.Postgres, description, null);

            // Three pools share the configured size. Reads are multiplexed: the statements of many requests share a
            // few connections and their network writes, which they can since none leans on the state of a connection.
            // Statements that write and commit on their own (the saves) are multiplexed on a quarter of the pool: a
            // commit waits for its flush to disk, so it must not hold up the reads queued behind it, and commits
            // waiting together need a backend each. Transactions get the rest without multiplexing, where binding a
            // connection for the whole transaction costs nothing extra.
            var size = builder.MaxPoolSize;
            var reads = Math.Min(MultiplexedReadConnections, Math.Max(1, size / 2));
            var oneWrites = Math.Max(1, size / 4);
            var transactions = Pool(builder, Math.Max(1, size - reads - oneWrites), multiplexing: false);
            return new Database(NpgsqlDataSource.Create(Pool(builder, reads, multiplexing: true)), NpgsqlDataSource.Create(transactions),
                NpgsqlDataSource.Create(Pool(builder, oneWrites, multiplexing: true)), SqlDialect.Postgres, description, null);
        }

        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, SqliteFileName);
        return new Database(SqliteSource(path), null, null, SqlDialect.Sqlite, "sqlite " + path, path);
    }

    private static NpgsqlConnectionStringBuilder Pool(NpgsqlConnectionStringBuilder settings, int size, bool multiplexing)
    {
        var pool = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Multiplexing = multiplexing, MaxPoolSize = size };
        pool.MinPoolSize = Math.Min(pool.MinPoolSize, size);
        return pool;
    }

    private static DbDataSource SqliteSource(string path) => SqliteFactory.Instance.CreateDataSource(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        // Only writers of another process can make us wait; our own queue up in WriteAsync.
        DefaultTimeout = 30,
    }.ConnectionString);

    /// <summary>A connection for reads (on SQLite they run beside the one writer); dispose it when done.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        sqliteReaders is { } readers ? await readers.RentAsync(ct) : await source.OpenConnectionAsync(ct);

    /// <summary>A PostgreSQL connection for one statement that writes and commits on its own.</summary>
    public async Task<DbConnection> OpenForOneWriteAsync(CancellationToken ct)
    {
        if (Dialect != SqlDialect.Postgres)
            throw new InvalidOperationException("SQLite writes go through the writer queue.");
        return await (oneWriteSource ?? source).OpenConnectionAsync(ct);
    }

    /// <summary>Runs a write inside a transaction and returns once it is committed. On SQLite the writes of this
    /// process go through one queue on one connection, and those waiting together share a commit.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct)
    {
        if (Dialect == SqlDialect.Sqlite)
            return await (sqliteWriter ??= NewSqliteWriter()).WriteAsync(write, ct);
        await using var connection = await (transactionSource ?? source).OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var result = await write(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await write(connection, transaction);
            return true;
        }, ct);

    private SqliteWriter NewSqliteWriter()
    {
        lock (writerGate)
            return sqliteWriter ??= new SqliteWriter(OpenSqliteWriterAsync, new WalCheckpoints(connectionString));
    }

    private async Task<SqliteConnection> OpenSqliteWriterAsync(CancellationToken ct)
    {
        // Its own handle, never pooled: it carries the log hook of the writer's checkpoints.
        var connection = new KeptStatementsConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync(ct);
        // With WAL, NORMAL keeps the file consistent on a crash of the process and saves a disk flush per commit;
        // SQLite's own busy handler waits for a writer of another process instead of the driver's sleep-and-retry loop.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000";
        await command.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>Moves a SQLite file that cannot be used out of the way and starts over with an empty one.</summary>
    /// <returns>Where the old file (or folder) now is.</returns>
    internal async Task<string> SetAsideAndStartFreshAsync()
    {
        if (SqlitePath is null)
            throw new InvalidOperationException("Only a SQLite file can be set aside.");
        if (sqliteWriter is { } writer)
            await writer.DisposeAsync();
        sqliteWriter = null;
        if (sqliteReaders is { } readers)
            await readers.DisposeAsync();
        await source.DisposeAsync();
        SqliteConnection.ClearAllPools();
        var aside = DamagedFile.SetAside(SqlitePath);
        foreach (var companion in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(SqlitePath + companion))
                File.Move(SqlitePath + companion, aside + companion);
        }
        source = SqliteSource(SqlitePath);
        connectionString = source.ConnectionString;
        sqliteReaders = new SqliteReaders(connectionString);
        return aside;
    }

    public async ValueTask DisposeAsync()
    {
        if (sqliteWriter is { } writer)
            await writer.DisposeAsync();
        if (sqliteReaders is { } readers)
            await readers.DisposeAsync();
        await source.DisposeAsync();
        if (transactionSource is not null)
            await transactionSource.DisposeAsync();
        if (oneWriteSource is not null)
            await oneWriteSource.DisposeAsync();
    }
}

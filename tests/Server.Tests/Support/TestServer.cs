using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using TwinRooms.Server;

namespace TwinRooms.Server.Tests.Support;

/// <summary>A real game server on loopback with its own temporary data folder, or its own PostgreSQL schema.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AesKey = "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=";
    public const string AesIv = "T1wR0oMsK3yP9vQ2aZ7xEw==";
    public const string SigningKey = "keNWtKjQX3VIJPziLGQ54w6af4CSNCbiDYw7Yv58iro=";
    public const string CodeKey = "j31JXHrvmTQrKEOQ6wJMzfyDpA2vy3Sm3qbBaV3qvI8=";

    private readonly string root;
    private readonly string? pgBase;
    private readonly string? schema;

    private readonly bool ownsDatabase;

    private TestServer(RunningGameServer server, string root, LogSink logs, FakeTimeProvider? clock, string? pgBase, string? schema, bool ownsDatabase)
    {
        this.ownsDatabase = ownsDatabase;
        Running = server;
        this.root = root;
        Logs = logs;
        Clock = clock;
        this.pgBase = pgBase;
        this.schema = schema;
        Client = new GameClient(server.BaseUrl, server.OutboxDir, clock);
    }

    public RunningGameServer Running { get; }
    public GameClient Client { get; }
    public LogSink Logs { get; }
    public FakeTimeProvider? Clock { get; }

    /// <param name="backend">The database kind.</param>
    /// <param name="settings">Setting overrides on top of the test defaults.</param>
    /// <param name="clock">The server's clock, when the test moves time.</param>
    /// <param name="sameDatabaseAs">A running test server whose database (and data folder) this one shares, as a second
    /// server process beside it would; dispose this one first.</param>
    public static async Task<TestServer> StartAsync(Backend backend, IDictionary<string, string?>? settings = null, FakeTimeProvider? clock = null,
        TestServer? sameDatabaseAs = null)
    {
        var pgBase = backend == Backend.Postgres ? PostgresEnvironment.ConnectionString() : null;
        var root = sameDatabaseAs?.root ?? Directory.CreateTempSubdirectory("twinrooms-server-").FullName;
        string? schema = sameDatabaseAs?.schema, connection = null;
        if (pgBase is not null && schema is not null)
            connection = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema }.ConnectionString;
        else if (pgBase is not null)
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await RunSqlAsync(pgBase, $"CREATE SCHEMA {schema}");
            connection = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema }.ConnectionString;
        }

        var overrides = new Dictionary<string, string?> 
        {
            ["TwinRooms:Tokens:SigningKey"] = SigningKey,
            ["TwinRooms:Codes:Key"] = CodeKey,
            ["TwinRooms:Codes:PerAddressLimit"] = "100000",
            ["TwinRooms:Codes:PerNumberPerDay"] = "100000",
            ["TwinRooms:Limits:LoginsPerAddressPerMinute"] = "100000",
            ["TwinRooms:Limits:AnonymousPerAddressPerMinute"] = "100000",
            ["TwinRooms:Limits:UploadsPerPlayerPerMinute"] = "100000",
            ["StandInStore:PasswordIterations"] = "1000",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            overrides[key] = value;
        var logs = new LogSink();
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = Path.Combine(root, "data"),
            ContentDir = RepoContent.CopyWithLevels(Path.Combine(root, "content-" + Guid.NewGuid().ToString("N")), [("K2", 500), ("K3", 200)], ExtraLeisureLevels),
            PostgresConnectionString = connection,
            Settings = overrides,
            Clock = clock,
            // Our own categories at every level, the framework's as configured: what an operator could switch on.
            ConfigureLogging = logging => logging.AddProvider(logs).AddFilter<LogSink>("TwinRooms", LogLevel.Trace),
        });
        return new TestServer(server, root, logs, clock, pgBase, schema, ownsDatabase: sameDatabaseAs is null);
    }

    /// <summary>Series names that would break SQL or text handling built carelessly; each has a level 4 in the test content.</summary>
    public static readonly string[] HostileSeries = ["O'Brien\"s", "x'); DROP TABLE users;--", "%_\\n", "古堡🏰"];

    // Series C runs to 10, so progress is ordered by number, not by text.
    private static readonly string[] ExtraLeisureLevels =
        [.. HostileSeries.Select(series => series + "4"), .. Enumerable.Range(1, 10).Select(n => "C" + n)];

    public static readonly string[] ConfiguredKeys =
        [AesKey, AesIv, SigningKey, CodeKey, "dev-geocode-key"];

    /// <summary>Stops the server, then fails when any of its log lines holds a secret the client saw or a configured key.</summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Running.DisposeAsync();
        var leaks = Logs.Lines
            .SelectMany(line => Client.Secrets.Concat(ConfiguredKeys).Where(secret => Holds(line, secret)).Select(_ => line))
            .ToList();
        if (!ownsDatabase)
        {
            Assert.True(leaks.Count == 0, "Secrets in the server log:\n" + string.Join("\n", leaks));
            return;
        }
        if (pgBase is not null)
            await RunSqlAsync(pgBase, $"DROP SCHEMA {schema} CASCADE");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
        Assert.True(leaks.Count == 0, "Secrets in the server log:\n" + string.Join("\n", leaks));
    }

    // A code is six digits: only a standalone run of them counts, not a part of a longer number.
    private static bool Holds(string line, string secret) => secret.All(char.IsAsciiDigit)
        ? System.Text.RegularExpressions.Regex.IsMatch(line, $"(?<![0-9]){secret}(?![0-9])")
        : line.Contains(secret, StringComparison.Ordinal);

    private static async Task RunSqlAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

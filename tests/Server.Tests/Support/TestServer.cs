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

    private readonly string root;
    private readonly string? pgBase;
    private readonly string? schema;

    private TestServer(RunningGameServer server, string root, LogSink logs, FakeTimeProvider? clock, string? pgBase, string? schema)
    {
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

    public static async Task<TestServer> StartAsync(Backend backend, IDictionary<string, string?>? settings = null, FakeTimeProvider? clock = null)
    {
        var pgBase = backend == Backend.Postgres ? PostgresEnvironment.ConnectionString() : null;
        var root = Directory.CreateTempSubdirectory("twinrooms-server-").FullName;
        string? schema = null, connection = null;
        if (pgBase is not null)
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await RunSqlAsync(pgBase, $"CREATE SCHEMA {schema}");
            connection = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema }.ConnectionString;
        }

        var overrides = new Dictionary<string, string?> 
        {
            ["TwinRooms:Codes:PerAddressLimit"] = "100000",
            ["StandInStore:PasswordIterations"] = "1000",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            overrides[key] = value;
        var logs = new LogSink();
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDir = Path.Combine(root, "data"),
            ContentDir = RepoContent.CopyWithLevels(Path.Combine(root, "content"), ("K2", 500), ("K3", 200)),
            PostgresConnectionString = connection,
            Settings = overrides,
            Clock = clock,
            // Our own categories at every level, the framework's as configured: what an operator could switch on.
            ConfigureLogging = logging => logging.AddProvider(logs).AddFilter<LogSink>("TwinRooms", LogLevel.Trace),
        });
        return new TestServer(server, root, logs, clock, pgBase, schema);
    }

    public static readonly string[] ConfiguredKeys =
        [AesKey, AesIv, "9xNOVT34Q9NhMHhz44p5GJqBZoNBtaRmqKF85ni8SPcP8FlH9D7dvyvd1Biyj8l8", "dev-geocode-key"];

    /// <summary>Stops the server, then fails when any of its log lines holds a secret the client saw or a configured key.</summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Running.DisposeAsync();
        var leaks = Logs.Lines
            .SelectMany(line => Client.Secrets.Concat(ConfiguredKeys).Where(secret => Holds(line, secret)).Select(_ => line))
            .ToList();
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

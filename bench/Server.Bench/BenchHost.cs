using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;
using TwinRooms.Server;

namespace TwinRooms.Bench;

/// <summary>Serves the game server over a seeded database and the bare Kestrel endpoint on loopback, and runs the load
/// process against both.</summary>
public static class BenchHost
{
    public static async Task<int> RunAsync(BenchOptions options, string? postgres)
    {
        await using var bare = await BareEndpoint.StartAsync();
        var failed = false;
        if (options.Sqlite)
            failed |= await RunOneAsync(options, bare, "SQLite", null) != 0;
        if (options.Postgres)
        {
            if (postgres is null)
                Console.WriteLine("PostgreSQL skipped: set TWINROOMS_BENCH_PG (or TWINROOMS_TEST_PG) to an Npgsql connection string.");
            else
                failed |= await RunOneAsync(options, bare, "PostgreSQL", postgres) != 0;
        }
        return failed ? 1 : 0;
    }

    private static async Task<int> RunOneAsync(BenchOptions options, BareEndpoint bare, string kind, string? postgres)
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-bench-").FullName;
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        if (postgres is not null)
            await RunSqlAsync(postgres, $"CREATE SCHEMA {schema}");
        try
        {
            await using var server = await GameServerHost.StartAsync(new GameServerOptions
            {
                DataDir = Path.Combine(root, "data"),
                ContentDir = BenchContent.Write(root),
                PostgresConnectionString = postgres is null ? null : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString,
                Settings = new Dictionary<string, string?>
                {
                    ["TwinRooms:Tokens:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                    ["TwinRooms:Codes:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                    ["TwinRooms:Uploads:AesKey"] = SaveSigner.AesKey,
                    ["TwinRooms:Uploads:AesIv"] = SaveSigner.AesIv,
                    ["TwinRooms:Limits:UploadsPerPlayerPerMinute"] = "100000000",
                    ["Logging:LogLevel:Default"] = "Warning",
                    ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
                },
            });
            var tokens = await BenchSeed.SeedAsync(server.Services, options.Players, options.Connections * 4);
            // As autovacuum would have done on a database in use. Tables loaded a moment ago have no statistics yet, and
            // without them the planner reads a player's rows through a bitmap scan and a sort instead of the key.
            if (postgres is not null)
                await RunSqlAsync(new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString,
                    "VACUUM (ANALYZE) users, sessions, challenge_finishes, player_totals, leisure_progress");
            Console.WriteLine($"{kind}: {options.Players} players with finishes and progress, {options.Connections} connections, {options.Seconds} s per case");
            var plan = Path.Combine(root, "plan.json");
            new LoadPlan(kind, bare.BaseUrl, server.BaseUrl, tokens, options.Seconds, options.Connections, options.Only, Environment.ProcessId).Save(plan);
            return await RunLoadProcessAsync(plan);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
            if (postgres is not null)
                await RunSqlAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>Starts this program again in its load mode; its report goes straight to our console.</summary>
    private static async Task<int> RunLoadProcessAsync(string plan)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        // One heap and one collector thread are enough for the client; the cores are left to the server.
        start.Environment["DOTNET_gcServer"] = "0";
        // Under "dotnet TwinRooms.Server.Bench.dll" the process is the dotnet host, which needs the program's path first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(BenchHost).Assembly.Location);
        start.ArgumentList.Add(LoadClient.Mode);
        start.ArgumentList.Add(plan);
        using var client = Process.Start(start) ?? throw new InvalidOperationException("The load process did not start.");
        await client.WaitForExitAsync();
        if (client.ExitCode != 0)
            Console.WriteLine($"The load process stopped with exit code {client.ExitCode}.");
        return client.ExitCode;
    }

    private static async Task RunSqlAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/*
 * Benchmarks the game server with the load and both servers in one process. RunAsync starts a bare
 * endpoint and calls RunOneAsync for each chosen database, which prepares a temporary folder and,
 * for PostgreSQL, a schema of its own, then starts and seeds the server. Each case is compared
 * with the bare endpoint in alternating slices, then replayed at 70 % of its peak for the latency
 * spread. Goals, cases and results are matched by position, so their order must agree. Cleanup
 * runs after the server has stopped, whether or not the run succeeded.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using TwinRooms.Server;

namespace TwinRooms.Bench;

/// <summary>Starts the server on loopback over a seeded database and measures it against a bare Kestrel endpoint in the same run.</summary>
public static class ServerLoad
{
    /// <summary>
    /// Used on both sides: RunOneAsync puts the pair into the server's settings and Sign encrypts
    /// with it. Changing only one side would make the signatures disagree.
    /// </summary>
    private const string AesKey = "q3Rr5iLe7my9c5La4GwP8mQ8nB6wY0pC2mZ0gG1hB5I=";
    private const string AesIv = "T1wR0oMsK3yP9vQ2aZ7xEw==";
    // Share of the bare endpoint's requests per second each case must reach, in the order of the cases.
    private static readonly double[] Goals = [0.50, 0, 0.50, 0.50, 0.15];

    /// <summary>
    /// A3 is also the name of the last leisure level that ContentDir writes, so keep the two in
    /// step when changing the levels.
    /// </summary>
    private const string LeisureData = """{"seriesName":"A","schedule":"A3"}""";

    public static async Task RunAsync(BenchOptions options, string? postgres)
    {
        // One bare endpoint serves both database runs and is disposed when the last one ends, so
        // both are held against the same baseline.
        await using var bare = await BareEndpoint.StartAsync();
        if (options.Sqlite)
            await RunOneAsync(options, bare, "SQLite", null);
        if (options.Postgres)
        {
            // A missing connection string skips this run with a message instead of failing, so
            // SQLite results printed before it still stand.
            if (postgres is null)
                Console.WriteLine("PostgreSQL skipped: set TWINROOMS_BENCH_PG (or TWINROOMS_TEST_PG) to an Npgsql connection string.");
            else
                await RunOneAsync(options, bare, "PostgreSQL", postgres);
        }
    }

    private static async Task RunOneAsync(BenchOptions options, BareEndpoint bare, string kind, string? postgres)
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-bench-").FullName;
        // The prefix plus 32 lower-case hex digits is a valid identifier without quotes, which
        // lets it stand unquoted in the CREATE and DROP statements. A fresh name per run keeps
        // parallel runs apart.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        if (postgres is not null)
            await RunSqlAsync(postgres, $"CREATE SCHEMA {schema}");
        try
        {
            // A null connection string is the SQLite run. For PostgreSQL the search path points
            // the server at the schema created above, so its unqualified tables land there and
            // vanish with it. The signing and code keys are random per run, so tokens from one run
            // do not fit another. The upload limit is set very high because the save case sends
            // far more saves per player than normal play.
            await using var server = await GameServerHost.StartAsync(new GameServerOptions
            {
                DataDir = Path.Combine(root, "data"),
                ContentDir = ContentDir(root),
                PostgresConnectionString = postgres is null ? null : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString,
                Settings = new Dictionary<string, string?>
                {
                    ["TwinRooms:Tokens:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                    ["TwinRooms:Codes:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                    ["TwinRooms:Uploads:AesKey"] = AesKey,
                    ["TwinRooms:Uploads:AesIv"] = AesIv,
                    ["TwinRooms:Limits:UploadsPerPlayerPerMinute"] = "100000000",
                    ["Logging:LogLevel:Default"] = "Warning",
                    ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
                },
            });
            // Seeding goes through the running server's own services, so it must follow the start.
            // It asks for four tokens per connection, while the paced stage below runs two workers
            // per connection.
            var tokens = await BenchSeed.SeedAsync(server.Services, options.Players, options.Connections * 4);
            Console.WriteLine($"{kind}: {options.Players} players with finishes and progress, {options.Connections} connections, {options.Seconds} s per case");

            // Declared after the server, so both clients are disposed before it stops.
            using var bareHttp = Client(bare.BaseUrl, options.Connections);
            using var http = Client(server.BaseUrl, options.Connections);
            // The remainder keeps the index in range for any worker number and needs a non-empty
            // token list.
            string Token(int worker) => tokens[worker % tokens.Count];

            // Keep this order in step with Goals, which holds the matching shares by index.
            var cases = new (string Name, Func<int, int, Task<bool>> Operation)[]
            {
                ("rank list", (w, _) => GetOkAsync(http, "/data/challenge/getranklist", Token(w))),
                ("health (no login, no database)", (_, _) => GetOkAsync(http, "/health", null)),
                ("progress download", (w, _) => GetOkAsync(http, "/data/leisure/getschedule", Token(w))),
                ("finish count download", (w, _) => GetOkAsync(http, "/data/challenge/getchallengefinishcount", Token(w))),
                ("nonce + signed save pair", (w, _) => SavePairAsync(http, Token(w))),
            };
            // Needs neither token nor database, so its rate shows what the HTTP stack and this
            // client can reach on the machine.
            Func<int, int, Task<bool>> bareOperation = (_, _) => GetOkAsync(bareHttp, BareEndpoint.Path, null);
            // One warm-up second per case, so neither side is measured while it still compiles.
            foreach (var operation in cases.Select(c => c.Operation).Prepend(bareOperation))
                await LoadRunner.ClosedLoopAsync("warm-up", options.Connections, 1, operation);

            // Each case runs in slices that alternate with slices of the bare endpoint, and its ratio is the median of
            // the slices' ratios: other work on the machine then weighs on both sides of each ratio alike.
            var ratios = new List<(LatencyReport Peak, double Ratio)>();
            foreach (var (name, operation) in cases)
            {
                var slices = new List<(LatencyReport Bare, LatencyReport Case)>();
                // One round is a bare slice and a case slice of one second each, so --seconds 5
                // spends about ten seconds per case, and values below 3 still give three rounds.
                for (var round = 0; round < Math.Max(3, options.Seconds); round++)
                {
                    var bareSlice = await LoadRunner.ClosedLoopAsync("bare Kestrel JSON", options.Connections, 1, bareOperation);
                    slices.Add((bareSlice, await LoadRunner.ClosedLoopAsync(name, options.Connections, 1, operation)));
                }
                // The ratio is taken within each round before sorting, so a slow round lowers both
                // of its sides and largely cancels out. Five rounds use index 2, the true middle;
                // four also use index 2, the upper middle.
                var median = slices.Select(s => s.Case.PerSecond / s.Bare.PerSecond).Order().ElementAt(slices.Count / 2);
                // The peak is merged from the case's slices alone; the bare slices affect only the
                // ratio and the figure printed beside it.
                var peak = LatencyReport.Merge(name, slices.Select(s => s.Case));
                ratios.Add((peak, median));
                Console.WriteLine(peak + string.Create(CultureInfo.InvariantCulture,
                    $"   bare beside it {LatencyReport.Merge("bare", slices.Select(s => s.Bare)).PerSecond:F0} /s"));
            }
            var paced = new List<LatencyReport>();
            // Starts only after all peaks are known. The rate comes from the merged peak, not from
            // the median ratio.
            foreach (var ((name, operation), (peak, _)) in cases.Zip(ratios))
            {
                // With a peak of 5,000 /s, 20 connections and 5 seconds, 40 workers share 17,500
                // slots at 3,500 /s, and worker 3 takes slots 3, 43, 83 and so on.
                var report = await LoadRunner.FixedRateAsync(name + " at 70 % of peak", options.Connections * 2, options.Seconds, peak.PerSecond * 0.7, operation);
                paced.Add(report);
                Console.WriteLine(report);
            }

            Console.WriteLine($"{kind} ratios to the bare endpoint at {options.Connections} connections (median of paired slices):");
            // Zip stops at the shorter list, so a case added without an entry in Goals would be
            // missing from this table without any error. A goal of 0 prints "(for comparison)"
            // instead of a verdict.
            foreach (var ((peak, ratio), goal) in ratios.Zip(Goals))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {peak.Name,-32} {ratio,6:P0}   {(goal > 0 ? $"goal >= {goal:P0}   {(ratio >= goal ? "met" : "MISSED")}" : "(for comparison)")}"));
            Console.WriteLine($"{kind} p99 / p50 at 70 % of peak (goal <= 10):");
            foreach (var report in paced)
            {
                // The ratio of p99 to p50 shows how long the tail is whatever the absolute speed:
                // 1 ms and 15 ms give 15.0, which prints MISSED.
                var spread = report.P50Ms > 0 ? report.P99Ms / report.P50Ms : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {report.Name,-48} {spread,6:F1}   {(spread <= 10 ? "met" : "MISSED")}"));
            }
            Console.WriteLine();
        }
        finally
        {
            // The server was already disposed on leaving the try block. Pooled SQLite connections
            // can still hold the database file open, which on Windows would make deleting the
            // folder fail, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
            // CASCADE takes the tables along with the schema; a plain DROP SCHEMA fails while
            // anything is left in it.
            if (postgres is not null)
                await RunSqlAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// The connection cap makes the number of connections a property of the load: workers beyond it
    /// queue inside the handler. Turning the proxy off keeps the requests going straight to the
    /// server.
    /// </summary>
    private static HttpClient Client(string baseUrl, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false }) { BaseAddress = new Uri(baseUrl) };

    /// <summary>
    /// A worker fetches a fresh nonce for each save, as the nonce is part of what gets signed.
    /// Failure of either step counts as one failed operation.
    /// </summary>
    private static async Task<bool> SavePairAsync(HttpClient http, string token)
    {
        if (await NonceAsync(http, token) is not { } nonce)
            return false;
        // Taken once and passed on to SendAsync, so that the timestamp header equals the time
        // inside the signature.
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var form = $"data={Uri.EscapeDataString(LeisureData)}&nonce={nonce}&sign={Sign(LeisureData, time, nonce)}";
        return await SendAsync(http, HttpMethod.Post, "/data/leisure/saveschedule", token, form, time) is not null;
    }

    // The nonce answer is {"status":"0","nonce":"..."}: read with a search, so the client's cost stays small beside the server's.
    private static async Task<string?> NonceAsync(HttpClient http, string token)
    {
        // The allow field names, percent-escaped, the path that SavePairAsync posts to next, so
        // the two must change together.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/valid/nonce")
        {
            Content = new StringContent("allow=%2Fdata%2Fleisure%2Fsaveschedule", Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        request.Headers.TryAddWithoutValidation("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            var start = body.IndexOf("\"nonce\":\"", StringComparison.Ordinal);
            // All three conditions are needed before slicing: HTTP 200, a status of "0", and a
            // marker that was found. A start of -1 would otherwise cut at a wrong place.
            if (response.StatusCode != HttpStatusCode.OK || !body.StartsWith("{\"status\":\"0\"", StringComparison.Ordinal) || start < 0)
                return null;
            start += "\"nonce\":\"".Length;
            return body[start..body.IndexOf('"', start)];
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// The comparison is byte for byte, so status must be the first property and be written without
    /// spaces.
    /// </summary>
    private static ReadOnlySpan<byte> OkStart => "{\"status\":\"0\""u8;

    // Only the start of the answer is read as JSON, so the client's own parsing of a long list does not count against the server.
    private static async Task<bool> GetOkAsync(HttpClient http, string path, string? token)
    {
        // A null token is sent as the text null, which is how the health and bare requests go out.
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.TryAddWithoutValidation("Authorization", token ?? "null");
        request.Headers.TryAddWithoutValidation("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && body.AsSpan().StartsWith(OkStart);
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <returns>The answer's JSON when the server said "0", else null.</returns>
    private static async Task<JsonElement?> SendAsync(HttpClient http, HttpMethod method, string path, string? token, string? form, string? time)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", token ?? "null");
        // Callers that sign pass their own time; with null the header takes the current second.
        request.Headers.TryAddWithoutValidation("timestamp", time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        if (form is not null)
            request.Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            // Clone copies the element out of the document, which is disposed on return; without
            // it the caller would hold an element that throws when read.
            return response.StatusCode == HttpStatusCode.OK && root.GetProperty("status").GetString() == "0" ? root.Clone() : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// One Aes per thread, because workers sign in parallel and an instance must not be used by two
    /// threads at once. The IV below is only read, so one array serves them all.
    /// </summary>
    private static readonly ThreadLocal<Aes> Ciphers = new(() =>
    {
        var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(AesKey);
        return aes;
    });

    private static readonly byte[] Iv = Convert.FromBase64String(AesIv);

    /// <summary>
    /// The data is encrypted and written as lower-case hex, then time and nonce are appended as
    /// text, and the MD5 of that string is returned as 32 upper-case hex digits. The order of the
    /// three parts and both letter cases affect the result.
    /// </summary>
    private static string Sign(string data, string time, string nonce)
    {
        var hex = Convert.ToHexStringLower(Ciphers.Value!.EncryptCbc(Encoding.UTF8.GetBytes(data), Iv));
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(hex + time + nonce)));
#pragma warning restore CA5351
    }

    /// <summary>
    /// Writes the smallest content tree the run uses, three challenge levels and three leisure
    /// levels, and returns its root. It lies under the run's temporary folder, so the final
    /// recursive delete removes it too.
    /// </summary>
    private static string ContentDir(string root)
    {
        var content = Path.Combine(root, "content");
        var challenge = Path.Combine(content, "Resources", "Datas", "ChallengeLevelDatas");
        var leisure = Path.Combine(content, "Resources", "Datas", "LeisureLevelDatas");
        Directory.CreateDirectory(challenge);
        Directory.CreateDirectory(leisure);
        foreach (var (level, score) in new[] { ("K1", 300), ("K2", 500), ("K3", 200) })
            File.WriteAllText(Path.Combine(challenge, level + ".json"),
                $$"""{"$type":"ChallengeLevelData","levelCover":"","levelName":"{{level}}","diffObjNum":5,"levelScore":{{score}},"levelTime":180}""");
        // In these raw strings a single brace is literal JSON and a double brace inserts a value,
        // so n = 2 writes A2.json with levelName A2.
        for (var n = 1; n <= 3; n++)
            File.WriteAllText(Path.Combine(leisure, $"A{n}.json"), $$"""{"$type":"LeisureLevelData","levelName":"A{{n}}","diffObjNum":5}""");
        return content;
    }

    /// <summary>
    /// Runs on a connection of its own with the caller's original string, not the server's search
    /// path. The text is executed as it stands, since a schema name cannot be a parameter; callers
    /// pass only generated names.
    /// </summary>
    private static async Task RunSqlAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

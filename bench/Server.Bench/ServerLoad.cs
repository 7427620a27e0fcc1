using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TwinRooms.Server;

namespace TwinRooms.Bench;

/// <summary>Starts the server on loopback with a fresh SQLite database and drives each case with many concurrent clients.</summary>
public static class ServerLoad
{
    private const string Key = "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=";
    private const string Iv = "T1wR0oMsK3yP9vQ2aZ7xEw==";

    public static async Task RunAsync(BenchOptions options)
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-bench-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(new GameServerOptions
            {
                DataDir = Path.Combine(root, "data"),
                ContentDir = ContentDir(root),
                Settings = new Dictionary<string, string?>
                {
                    ["TwinRooms:Codes:PerAddressLimit"] = "1000000",
                    ["Logging:LogLevel:Default"] = "Warning",
                    ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
                },
            });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Connections })
            {
                BaseAddress = new Uri(server.BaseUrl),
            };

            Console.WriteLine($"Seeding {options.Players} players on {server.BaseUrl} ...");
            var tokens = await SeedAsync(http, server.OutboxDir, options.Players);
            Console.WriteLine($"{options.Connections} connections, {options.Seconds} s per case, SQLite");

            var health = await MeasureAsync("health (bare JSON)", options, async (_, _) => await SendAsync(http, HttpMethod.Get, "/health", null, null) is not null);
            Console.WriteLine(health);
            var rank = await MeasureAsync("rank list", options, async (worker, _) =>
                await SendAsync(http, HttpMethod.Get, "/data/challenge/getranklist", tokens[worker % tokens.Count], null) is not null);
            Console.WriteLine(rank);
            var save = await MeasureAsync("nonce + save pair", options, async (worker, iteration) =>
                await SaveAsync(http, tokens[worker % tokens.Count], worker, iteration));
            Console.WriteLine(save);
            Console.WriteLine($"cost vs bare JSON: rank list x{health.PerSecond / rank.PerSecond:F1}, nonce + save pair x{health.PerSecond / save.PerSecond:F1}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<LatencyReport> MeasureAsync(string name, BenchOptions options, Func<int, int, Task<bool>> operation)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        long failures = 0;
        var workers = Enumerable.Range(0, options.Connections).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(100_000);
            for (var iteration = 0; Stopwatch.GetTimestamp() < deadline; iteration++)
            {
                var begin = Stopwatch.GetTimestamp();
                if (await operation(worker, iteration))
                    latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                else
                    Interlocked.Increment(ref failures);
            }
            return latencies;
        })).ToArray();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).ToList();
        return LatencyReport.From(name, all, failures, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    private static async Task<bool> SaveAsync(HttpClient http, string token, int worker, int iteration)
    {
        var nonceReply = await SendAsync(http, HttpMethod.Post, "/valid/nonce", token, "allow=%2Fdata%2Fleisure%2Fsaveschedule");
        if (nonceReply is null)
            return false;
        var nonce = nonceReply.Value.GetProperty("nonce").GetString()!;
        var data = $"{{\"seriesName\":\"W{Letters(worker)}\",\"schedule\":\"W{Letters(worker)}{iteration + 1}\"}}";
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var form = $"data={Uri.EscapeDataString(data)}&nonce={nonce}&sign={Sign(data, time, nonce)}";
        return await SendAsync(http, HttpMethod.Post, "/data/leisure/saveschedule", token, form, time) is not null;
    }

    // Series names hold no digits.
    private static string Letters(int number) => new(number.ToString(CultureInfo.InvariantCulture).Select(d => (char)('a' + d - '0')).ToArray());

    private static async Task<List<string>> SeedAsync(HttpClient http, string outboxDir, int players)
    {
        var tokens = new List<string>(players);
        for (var i = 0; i < players; i++)
        {
            var phone = "1370000" + i.ToString("D4", CultureInfo.InvariantCulture);
            await SendAsync(http, HttpMethod.Post, "/api/getcode", null, $"account={phone}&validtype=phone");
            var code = File.ReadAllLines(Directory.GetFiles(outboxDir, $"sms-*-{phone[^4..]}-*.txt").Single())
                .Single(l => l.StartsWith("Code: ", StringComparison.Ordinal))[6..];
            var login = await SendAsync(http, HttpMethod.Post, "/api/loginbycode", null, $"account={phone}&validtype=phone&code={code}&dic=bench");
            var token = login!.Value.GetProperty("token").GetString()!;
            tokens.Add(token);

            var nonce = (await SendAsync(http, HttpMethod.Post, "/valid/nonce", token, "allow=%2Fdata%2Fchallenge%2Fchallengebeat"))!.Value.GetProperty("nonce").GetString()!;
            var data = """{"level":"K1","score":300}""";
            var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            await SendAsync(http, HttpMethod.Post, "/data/challenge/challengebeat", token,
                $"data={Uri.EscapeDataString(data)}&nonce={nonce}&sign={Sign(data, time, nonce)}", time);
        }
        return tokens;
    }

    /// <returns>The answer's JSON when the server said "0", else null.</returns>
    private static async Task<JsonElement?> SendAsync(HttpClient http, HttpMethod method, string path, string? token, string? form, string? time = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", token ?? "null");
        request.Headers.TryAddWithoutValidation("timestamp", time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        if (form is not null)
            request.Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            var root = JsonDocument.Parse(body).RootElement.Clone();
            return response.StatusCode == HttpStatusCode.OK && root.GetProperty("status").GetString() == "0" ? root : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    private static string Sign(string data, string time, string nonce)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(Key);
        var hex = Convert.ToHexStringLower(aes.EncryptCbc(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(Iv)));
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(hex + time + nonce)));
#pragma warning restore CA5351
    }

    private static string ContentDir(string root)
    {
        var levels = Path.Combine(root, "content", "Resources", "Datas", "ChallengeLevelDatas");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "K1.json"),
            """{"$type":"ChallengeLevelData","levelCover":"","levelName":"K1","diffObjNum":5,"levelScore":300,"levelTime":180}""");
        return Path.Combine(root, "content");
    }
}

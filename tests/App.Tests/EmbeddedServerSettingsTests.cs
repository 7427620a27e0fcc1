/*
 * Starts the embedded server without a game around it, with freshly generated upload keys, and
 * drives it over plain HTTP. The test logs in, fetches a nonce, signs a challenge result with Sign
 * and expects it to be accepted; it then drops the table behind that endpoint and sends a second
 * signed upload. That one must answer 500 and leave one log line that names the database error.
 * The Request and PostAsync overloads build the form posts, and differ mainly in whether the
 * caller supplies the timestamp.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;

namespace TwinRooms.App.Tests;

/// <summary>The embedded server takes the game's own upload keys and tells the game's log why a request failed inside it.</summary>
public sealed class EmbeddedServerSettingsTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("twinrooms-embedded-settings-").FullName;
    /// <summary>
    /// The server's logger writes here, so the test can read what the server reports about its own
    /// failure.
    /// </summary>
    private readonly MemoryLogSink log = new();

    [Fact]
    public async Task A_save_signed_with_a_changed_game_key_is_accepted_and_a_failure_inside_the_server_names_its_cause()
    {
        // 32 bytes make an AES-256 key and 16 bytes match the AES block size needed for the IV.
        // Being random, they differ on each run, so an accepted save shows that the server uses
        // the keys passed in.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var iv = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        // The lookup function stands in for environment variables: it answers for the two key
        // names and gives null for the rest, so the process's real environment stays untouched.
        var settings = BuildSettings.Load(ContentFolder.Find(),
            name => name switch { "TWINROOMS_AESKEYBASE64" => key, "TWINROOMS_AESIVBASE64" => iv, _ => null });
        await using var server = await EmbeddedServer.StartAsync(dataFolder, ContentFolder.Find(), settings, new Logger(log));
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var token = await LogInAsync(http, server.OutboxDir);

        var nonce = (await PostAsync(http, token, "/valid/nonce", ("allow", "/data/challenge/challengebeat"))).GetProperty("nonce").GetString()!;
        var data = """{"level":"K1","score":300}""";
        // The same string goes into the signature and the timestamp header, so it is made once and
        // passed to both.
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var saved = await PostAsync(http, token, "/data/challenge/challengebeat", ("data", data), ("nonce", nonce), ("sign", Sign(data, time, nonce, key, iv)), time);
        Assert.Equal("0", saved.GetProperty("status").GetString());

        // With pooling off, disposing this connection really closes it, and the test keeps no
        // handle on a database that the server is still using.
        using (var database = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "server", "twinrooms.db")};Pooling=False"))
        {
            database.Open();
            using var drop = database.CreateCommand();
            // Token, nonce and signature are made just as for the accepted save, so the missing
            // table is what makes the next upload fail.
            drop.CommandText = "DROP TABLE challenge_finishes";
            drop.ExecuteNonQuery();
        }
        var second = (await PostAsync(http, token, "/valid/nonce", ("allow", "/data/challenge/challengebeat"))).GetProperty("nonce").GetString()!;
        // Sent directly and not through PostAsync, which returns the body alone, because the
        // status code is checked here.
        using var failed = await http.SendAsync(Request(token, "/data/challenge/challengebeat", time,
            ("data", data), ("nonce", second), ("sign", Sign(data, time, second, key, iv))));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // Assert.Single returns the one matching line and fails on none or several, so the failure
        // must be logged exactly once.
        var line = Assert.Single(log.Lines, l => l.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("SqliteException", line);
        Assert.Contains("no such table: challenge_finishes", line);
        // Frames of a .NET stack trace start with this text, so the line must name the cause
        // without carrying the trace.
        Assert.DoesNotContain("   at ", line);
    }

    private static async Task<string> LogInAsync(HttpClient http, string outbox)
    {
        const string phone = "13912340000";
        await PostAsync(http, "null", "/api/getcode", ("account", phone), ("validtype", "phone"));
        // The range drops the six characters of "Code: " and keeps the rest of the line.
        var code = File.ReadAllLines(Directory.GetFiles(outbox, "sms-*.txt").Single()).Single(l => l.StartsWith("Code: ", StringComparison.Ordinal))[6..];
        var login = await PostAsync(http, "null", "/api/loginbycode", ("account", phone), ("validtype", "phone"), ("code", code), ("dic", "d"));
        return login.GetProperty("token").GetString()!;
    }

    private static HttpRequestMessage Request(string token, string path, params (string, string)[] fields) =>
        Request(token, path, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), fields);

    private static HttpRequestMessage Request(string token, string path, string time, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        // The values are added as they stand, without the header format checks that Add would
        // make.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        request.Headers.TryAddWithoutValidation("timestamp", time);
        return request;
    }

    private static Task<JsonElement> PostAsync(HttpClient http, string token, string path, params (string, string)[] fields) =>
        PostAsync(http, token, path, fields, null);

    /// <summary>
    /// A params array must come last, so this overload takes exactly three fields in order to leave
    /// room for the time after them.
    /// </summary>
    private static Task<JsonElement> PostAsync(HttpClient http, string token, string path, (string, string) a, (string, string) b, (string, string) c, string time) =>
        PostAsync(http, token, path, [a, b, c], time);

    /// <summary>
    /// A null time means the request is stamped with the current time. Clone detaches the returned
    /// element from its JsonDocument, so callers can hold on to it.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string token, string path, (string, string)[] fields, string? time)
    {
        using var request = time is null ? Request(token, path, fields) : Request(token, path, time, fields);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Encrypts the data with AES-CBC, writes the result as lower-case hex, appends time and nonce,
    /// and returns the MD5 of that text as upper-case hex. The 26 bytes of the K1 data are padded
    /// to 32, which gives 64 hex digits before time and nonce are added; the signature has 32
    /// digits. Letter case and order matter, since the hash covers the exact text.
    /// </summary>
    private static string Sign(string data, string time, string nonce, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(key);
        var hex = Convert.ToHexStringLower(aes.EncryptCbc(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(iv)));
#pragma warning disable CA5351 // MD5 is what the upload signature of the wire format uses, not a secret
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(hex + time + nonce)));
#pragma warning restore CA5351
    }

    public void Dispose()
    {
        // The server is already disposed when the test method returns; clearing the pools then
        // releases database handles before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dataFolder, recursive: true);
    }
}

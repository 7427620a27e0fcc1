/*
 * Builds 2000 odd or malformed requests from a fixed seed and sends them to a test server over
 * SQLite, sixteen at a time. Hostile draws the random parts of one request and returns a function
 * that builds it later, when the client can supply the current time and a nonce. The test collects
 * every status, then requires that none is 500 or above, that the log holds no error or stack
 * trace, and that both 200 and 400 occurred.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>Two thousand hostile requests of every shape: none may get a server error or leave one in the log.</summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Besides ordinary endpoints the list holds paths that try the routing: a dot segment, an
    /// encoded NUL, a trailing slash, upper case and a path of 3001 characters.
    /// </summary>
    private static readonly string[] Paths =
    [
        "/api/getcode", "/api/loginbycode", "/api/loginbytaptap", "/valid/nonce",
        "/data/leisure/saveschedule", "/data/challenge/challengebeat", "/data/leisure/getschedule",
        "/data/challenge/getchallengefinishcount", "/data/challenge/getranklist", "/health", "/ready",
        "/v3/geocode/regeo", "/store/accounts", "/store/login", "/store/profile",
        "/data/../api/getcode", "/%00", "/data/leisure/saveschedule/", "/API/GETCODE", "/" + new string('a', 3000),
    ];

    /// <summary>
    /// A few entries are well formed, so that some signed saves can succeed. Others carry wrong
    /// types, a number too large for a double (1e400), lone surrogates, a repeated key, 5000 nested
    /// brackets, a NUL or a byte order mark.
    /// </summary>
    private static readonly string[] DataTexts =
    [
        """{"level":"K1","score":300}""", """{"level":"K1","score":"300"}""", """{"level":"K1","score":null}""",
        """{"level":"K1","score":true}""", """{"level":"K1","score":[300]}""", """{"level":"K1","score":{}}""",
        """{"level":"K1","score":1e400}""", """{"level":"K1","score":-0}""", """{"level":"\udc00","score":300}""",
        """{"seriesName":"A","schedule":"A2"}""", """{"seriesName":"\ud800","schedule":"\ud8002"}""",
        """{"seriesName":"A","schedule":"A99999999999999999999"}""", """{"seriesName":{"$ne":1},"schedule":"A2"}""",
        "[]", "null", "\"text\"", "{", "", new string('[', 5000), """{"level":"K1","score":300,"level":"K2"}""",
        "{\"seriesName\":\"A\u0000\",\"schedule\":\"A\u00002\"}", "\uFEFF{\"seriesName\":\"A\",\"schedule\":\"A2\"}",
    ];

    private static readonly string[] Accounts =
    [
        "13800008117", "13800008117\n", "+8613800008117", "0086 13800008117", "", "'; DROP TABLE users;--", "1" + new string('3', 5000),
        "١٣٨٠٠٠٠٨١١٧", "13800008117%00", "\ud800",
    ];

    [Fact]
    public async Task Two_thousand_hostile_requests_get_no_server_error()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var client = server.Client;
        var token = await client.NewPlayerAsync();
        var random = new Random(20261224);
        // ToList makes all the random draws here, in order and on one thread. The same seed
        // therefore gives the same choices, and the functions that later run side by side do not
        // share the Random, which is not thread-safe.
        var requests = Enumerable.Range(0, 2000).Select(_ => Hostile(random, token)).ToList();

        var statuses = new List<(int Status, string What)>();
        // Header values go out as raw UTF-8 bytes, as a hostile client may send them.
        using var http = new HttpClient(new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8 })
        {
            BaseAddress = new Uri(client.BaseUrl),
        };
        foreach (var batch in requests.Chunk(16))
        {
            var answers = await Task.WhenAll(batch.Select(async build =>
            {
                var (request, what) = await build(client);
                using (request)
                using (var response = await http.SendAsync(request))
                    return ((int)response.StatusCode, what);
            }));
            statuses.AddRange(answers);
        }

        Assert.Equal(2000, statuses.Count);
        var errors = statuses.Where(s => s.Status >= 500).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20).Select(e => $"{e.Status} {e.What}")));
        // An exception logged at a lower level is still found by its stack frames, which begin
        // with "   at ".
        var serverErrors = server.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)
            || l.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.True(serverErrors.Count == 0, string.Join("\n", serverErrors.Take(5)));
        // The run reached the code behind the checks, not only the doors.
        Assert.Contains(statuses, s => s.Status == 200);
        Assert.Contains(statuses, s => s.Status == 400);
    }

    /// <summary>
    /// The draws are made before the function is returned, whether or not the chosen shape uses
    /// them, so each request takes its picks in the same order.
    /// </summary>
    private static Func<GameClient, Task<(HttpRequestMessage, string)>> Hostile(Random random, string token)
    {
        var path = Paths[random.Next(Paths.Length)];
        var method = random.Next(10) switch { < 4 => HttpMethod.Post, < 8 => HttpMethod.Get, 8 => HttpMethod.Put, _ => HttpMethod.Delete };
        // Two of the eight draws fall through to the unspoiled token, so that code behind the
        // login check can be reached as well.
        var authorization = random.Next(8) switch
        {
            0 => "null",
            1 => "",
            2 => token + "=",
            3 => token[..^4],
            4 => "Bearer " + token,
            5 => new string('x', 6000),
            _ => token,
        };
        // Null, from two of six draws, means the current time, filled in when the request is
        // built.
        var timestamp = random.Next(6) switch
        {
            0 => "-1",
            1 => "99999999999999999999",
            2 => "abc",
            3 => "",
            _ => null,
        };
        var shape = random.Next(7);
        var data = DataTexts[random.Next(DataTexts.Length)];
        var account = Accounts[random.Next(Accounts.Length)];
        var garbage = new byte[random.Next(0, 2048)];
        random.NextBytes(garbage);
        var pick = random.Next();

        return async client =>
        {
            // Read only now because requests wait in the list before they are sent, and a time
            // taken earlier would grow old.
            var time = timestamp ?? client.Now.ToString(CultureInfo.InvariantCulture);
            var request = new HttpRequestMessage(method, path + (path == "/v3/geocode/regeo" ? "?key=dev-geocode-key&location=" + Uri.EscapeDataString(account) : ""));
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            request.Headers.TryAddWithoutValidation("timestamp", time);
            string what;
            switch (shape)
            {
                case 0:
                    request.Content = new ByteArrayContent(garbage);
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
                    what = "random bytes as a form";
                    break;
                case 1:
                    request.Content = new ByteArrayContent(garbage);
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", pick % 2 == 0 ? "multipart/form-data; boundary=x" : "application/json");
                    what = "random bytes as another type";
                    break;
                case 2:
                    // A signed save whose data is wrong in one of many ways: it passes the sign and reaches the data.
                    var savePath = data.Contains("series", StringComparison.Ordinal) ? "/data/leisure/saveschedule" : "/data/challenge/challengebeat";
                    // The nonce is requested for the same path that the save goes to. If the
                    // answer holds none, the save is sent anyway with the text "none".
                    var nonce = (await client.PostAsync("/valid/nonce", token, ("allow", savePath))).Nonce ?? "none";
                    // This shape needs its own path, method and headers, so the request begun
                    // above is dropped.
                    request.Dispose();
                    request = new HttpRequestMessage(HttpMethod.Post, savePath);
                    request.Headers.TryAddWithoutValidation("Authorization", token);
                    var now = client.Now.ToString(CultureInfo.InvariantCulture);
                    request.Headers.TryAddWithoutValidation("timestamp", now);
                    // The sign covers the data, the time and the nonce, so the signed time must be
                    // the same string as the one in the header.
                    request.Content = Form(("data", data), ("nonce", nonce), ("sign", ClientSign.Of(data, now, nonce)));
                    what = "signed save of " + data[..Math.Min(40, data.Length)];
                    break;
                case 3:
                    request.Content = Form(("account", account), ("validtype", pick % 3 == 0 ? "email" : "phone"), ("code", account), ("dic", account),
                        ("accessToken", data), ("allow", data), ("name", account), ("password", account), ("unionId", account));
                    what = "form with hostile fields";
                    break;
                case 4:
                    // The data field appears twice, %ZZ is no escape, and the last name breaks off
                    // inside a UTF-8 sequence. The body is written by hand because
                    // FormUrlEncodedContent would escape it properly.
                    var body = Encoding.UTF8.GetBytes("data=" + Uri.EscapeDataString(data) + "&data=x&nonce=%ZZ&sign=" + new string('A', 32) + "&%E0%A4%A=1");
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/X-www-form-urlencoded; charset=latin1");
                    what = "repeated and broken form fields";
                    break;
                case 5:
                    request.Content = Form(("data", new string('9', 60_000)), ("nonce", new string('n', 500)), ("sign", "x"));
                    what = "oversized fields";
                    break;
                default:
                    // Adds a second Authorization value beside the one set above and does not
                    // replace it.
                    request.Headers.TryAddWithoutValidation("Authorization", "MAC id=\"" + account + "\",ts=\"1\",nonce=\"n\",mac=\"" + data + "\"");
                    request.Headers.TryAddWithoutValidation("X-Forwarded-For", account);
                    what = "hostile headers";
                    break;
            }
            // OriginalString also works on a relative address, where AbsolutePath would throw. The
            // cut to 60 characters keeps the very long path out of failure messages.
            var target = request.RequestUri!.OriginalString;
            return (request, $"{request.Method} {target[..Math.Min(60, target.Length)]} {what}");
        };
    }

    /// <summary>
    /// Encodes the fields properly but gives the media type a capital X, unlike the default of
    /// FormUrlEncodedContent, so the server has to recognise it without regard to case.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields)
    {
        var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/X-www-form-urlencoded");
        return content;
    }
}

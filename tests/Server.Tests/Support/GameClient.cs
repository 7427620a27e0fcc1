/*
 * Sends HTTP requests in the game's format and gives back each answer as a Reply with status code,
 * parsed JSON and text. The request methods all end in SendAsync, which sets the two headers and
 * records issued tokens. Built on them are whole steps, such as NewPlayerAsync, which asks for a
 * code, reads it from the outbox folder and logs in. Helpers that prepare a test assert success
 * themselves, while the plain calls return refusals for the test to judge.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace TwinRooms.Server.Tests.Support;

/// <summary>Talks to the server the way the game does: form POSTs and GETs with "Authorization" and "timestamp".</summary>
public sealed class GameClient(string baseUrl, string outboxDir, TimeProvider? clock) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = new Uri(baseUrl) };

    public string BaseUrl => baseUrl;

    /// <summary>Every token, code, key and phone number this client has seen; none may reach a log.</summary>
    public ConcurrentBag<string> Secrets { get; } = [];

    /// <summary>
    /// Whole seconds from the given clock, or from the system's when it is null. The value goes
    /// into the timestamp header and into the sign of a save.
    /// </summary>
    public long Now => (clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds();

    public Task<Reply> PostAsync(string path, string? token, params (string Name, string Value)[] fields) =>
        PostRawAsync(path, token, Now.ToString(CultureInfo.InvariantCulture),
            string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    /// <summary>
    /// Takes the form already encoded and the timestamp as text, so a test can send values that
    /// PostAsync would not produce.
    /// </summary>
    public async Task<Reply> PostRawAsync(string path, string? token, string timestamp, string encodedForm)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(encodedForm, Encoding.UTF8) };
        // Replaces the text/plain type that StringContent sets, and sends no charset.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/X-www-form-urlencoded");
        return await SendAsync(request, token, timestamp);
    }

    public async Task<Reply> GetAsync(string path, string? token = "null")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        return await SendAsync(request, token, Now.ToString(CultureInfo.InvariantCulture));
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request, string? token, string timestamp)
    {
        // Null leaves the header out, which is different from the text "null" that the login calls
        // send. No validation is asked for because the token is sent bare, without a scheme in
        // front.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", token);
        request.Headers.TryAddWithoutValidation("timestamp", timestamp);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Refusals are parsed as well, so a body that is empty or not JSON makes the call throw.
        // Clone makes the element independent of its JsonDocument.
        var reply = new Reply(response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), text);
        if (reply.Token is { } issued)
            Secrets.Add(issued);
        return reply;
    }

    /// <summary>
    /// Eleven digits: 139 and eight more. The upper bound is exclusive, so the numbers run from
    /// 13910000000 to 13999999998. They are random and not checked for repeats.
    /// </summary>
    public static string NewPhone() => "139" + Random.Shared.NextInt64(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture);

    public Task<Reply> AskCodeAsync(string phone)
    {
        // Recorded before the request is sent, so the number counts as seen even if the call
        // fails.
        Secrets.Add(phone);
        return PostAsync("/api/getcode", "null", ("account", phone), ("validtype", "phone"));
    }

    public Task<Reply> LoginByCodeAsync(string phone, string code) =>
        PostAsync("/api/loginbycode", "null", ("account", phone), ("validtype", "phone"), ("code", code), ("dic", "device-1"));

    /// <summary>The code of the latest message the outbox holds for the number.</summary>
    public string LatestCode(string phone)
    {
        // The file name has just the last four digits, which two numbers can share, so the "To: "
        // line decides. Names sort by their time, which makes the last match the newest; with no
        // match, Last throws.
        var message = Directory.EnumerateFiles(outboxDir, $"sms-*-{phone[^4..]}-*.txt")
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllLines)
            .Last(lines => lines.Contains("To: " + phone));
        var code = message.Single(line => line.StartsWith("Code: ", StringComparison.Ordinal))["Code: ".Length..];
        Secrets.Add(code);
        return code;
    }

    /// <summary>
    /// Costs the address one code request and one login call, which tests with low limits have to
    /// count in.
    /// </summary>
    public async Task<string> NewPlayerAsync()
    {
        var phone = NewPhone();
        Assert.Equal("0", (await AskCodeAsync(phone)).Status);
        var login = await LoginByCodeAsync(phone, LatestCode(phone));
        Assert.Equal("0", login.Status);
        return login.Token!;
    }

    /// <summary>
    /// The nonce is asked for one path, named in "allow"; SaveAsync passes the path it is about to
    /// post to.
    /// </summary>
    public async Task<string> NonceAsync(string token, string path)
    {
        var reply = await PostAsync("/valid/nonce", token, ("allow", path));
        Assert.Equal("0", reply.Status);
        return reply.Nonce!;
    }

    /// <summary>A nonce request and a signed save, with any part replaceable to test a refusal.</summary>
    public async Task<Reply> SaveAsync(string token, string path, string data,
        string? nonce = null, long? timestamp = null, string? sign = null)
    {
        // Asks for a fresh nonce only if none is given, so a test can replay an old one without an
        // extra request.
        nonce ??= await NonceAsync(token, path);
        // One text serves both the header and the sign. A replaced timestamp is therefore signed
        // correctly, and its refusal is due to the time and not to the sign.
        var time = (timestamp ?? Now).ToString(CultureInfo.InvariantCulture);
        var form = $"data={Uri.EscapeDataString(data)}&nonce={Uri.EscapeDataString(nonce)}&sign={sign ?? ClientSign.Of(data, time, nonce)}";
        return await PostRawAsync(path, token, time, form);
    }

    public static string Leisure(string series, string schedule) =>
        JsonSerializer.Serialize(new { seriesName = series, schedule });

    public static string Challenge(string level, int score) => JsonSerializer.Serialize(new { level, score });

    /// <summary>A new account at the stand-in store; returns its access token as the store SDK writes it.</summary>
    public async Task<string> NewStoreAccountAsync(string name)
    {
        var reply = await PostAsync("/store/accounts", null, ("name", name), ("password", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, reply.Http);
        var accessToken = reply.Body.GetProperty("accessToken");
        // SendAsync does not collect this key, as it looks just at the reply's own token.
        Secrets.Add(accessToken.GetProperty("mac_key").GetString()!);
        return accessToken.GetRawText();
    }

    /// <summary>
    /// heldToken is what the client holds before this login: a player's token, or the text "null"
    /// when there is none.
    /// </summary>
    public Task<Reply> StoreLoginAsync(string accessToken, string? heldToken) =>
        PostAsync("/api/loginbytaptap", heldToken, ("accessToken", accessToken), ("dic", "device-1"));

    public void Dispose() => http.Dispose();
}

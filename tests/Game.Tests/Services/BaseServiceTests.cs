/*
 * Checks the requests a service sends and how it reads and logs the answers, using a ProbeService
 * against a scripted server. A test sets the reply, builds a request with Get or Post, and lets
 * Send or Finished step the stage until the answer is in. It then inspects either the request the
 * server saw or the parsed answer and the log. Two clocks are in play: the probe's own gives the
 * timestamp header, while the stage's gives the cache time.
 */
using HttpStatusCode = System.Net.HttpStatusCode;
using TwinRooms.Engine.Net;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Services;

public sealed class BaseServiceTests : IDisposable
{
    /// <summary>
    /// The log test also searches for the last segment, c2ln, so a change to this token must be
    /// carried over there.
    /// </summary>
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiI3In0.c2ln";

    private readonly ServiceStage stage;
    /// <summary>
    /// The half second shows that the timestamp header is cut to 1700000000 whole seconds.
    /// </summary>
    private readonly ProbeService probe = new() { Clock = FixedClock.AtUnixSeconds(1700000000.5) };
    /// <summary>
    /// The server's lambda reads this field at each request, so a test can assign a reply after the
    /// constructor has run.
    /// </summary>
    private HttpResponseMessage reply = ScriptedServer.Json("{}");

    private readonly FixedClock clock = FixedClock.AtCacheSeconds(0);

    public BaseServiceTests() => stage = new ServiceStage(new ScriptedServer(_ => reply), clock);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// With no token stored the header carries the text null, while a stored empty token is sent as
    /// empty. The headers are compared as a list, so their order counts too.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "")]
    [InlineData(Token, Token)]
    public void A_post_carries_the_stored_token_the_time_and_the_form_content_type_in_that_order(string? stored, string sent)
    {
        if (stored is not null)
            stage.Preferences.SetString("JWT", stored);
        var form = new WebForm();
        form.AddField("account", "138 0013/8000");
        form.AddField("dic", "恭喜");

        var seen = Send(probe.Post(ServiceStage.BaseUrl + "/api/getcode", form));

        Assert.Equal("POST", seen.Method);
        Assert.Equal(
            [$"Authorization: {sent}", "timestamp: 1700000000", "Content-Type: application/X-www-form-urlencoded"],
            seen.Headers);
        // Form encoding turns the space into +, the slash into %2F and the Chinese text into
        // percent-encoded UTF-8 bytes.
        Assert.Equal("account=138+0013%2F8000&dic=%E6%81%AD%E5%96%9C", seen.BodyText);
    }

    [Fact]
    public void A_get_carries_the_token_and_the_time_but_no_body_or_content_type()
    {
        var seen = Send(probe.Get(ServiceStage.BaseUrl + "/data/leisure/getschedule"));

        Assert.Equal(("GET", "https://game.example.com/data/leisure/getschedule"), (seen.Method, seen.Url));
        Assert.Equal(["Authorization: null", "timestamp: 1700000000"], seen.Headers);
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void An_expired_token_that_no_cache_read_has_removed_is_still_sent()
    {
        // Stored at 100 with a lifetime of 10, the token runs out at 110, long before 5000.
        // Building a request reads the stored value without the expiry check that
        // LocalCache.GetString makes, so the token is still sent.
        clock.SetCacheSeconds(100);
        LocalCache.SetString("JWT", Token, 10);
        clock.SetCacheSeconds(5000);

        var seen = Send(probe.Get(ServiceStage.BaseUrl + "/x"));

        Assert.Equal($"Authorization: {Token}", seen.Headers[0]);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 1700000000.999 still gives 1700000000. The last case
    /// lies beyond the range of a signed 32-bit number.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1700000000, "1700000000")]
    [InlineData(1700000000.5, "1700000000")]
    [InlineData(1700000000.999, "1700000000")]
    [InlineData(4102444800, "4102444800")]
    public void The_timestamp_is_whole_utc_seconds_since_1970(double unixSeconds, string expected)
    {
        var service = new ProbeService { Clock = FixedClock.AtUnixSeconds(unixSeconds) };

        Assert.Equal(expected, service.TimeStamp());
    }

    /// <summary>
    /// Numbers come back as their text, and a JSON null as null. A root that is an array or a
    /// string still gives a non-null answer, but one without members, so callers can't take
    /// non-null to mean that a status is present.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "{\"status\":\"5\",\"message\":\"busy\"}", "5")]
    [InlineData(HttpStatusCode.OK, "{\"status\":0}", "0")]
    [InlineData(HttpStatusCode.OK, "{\"status\":7.5}", "7.5")]
    [InlineData(HttpStatusCode.OK, "{\"status\":null}", null)]
    [InlineData(HttpStatusCode.OK, "[{\"status\":\"1\"}]", null)]
    [InlineData(HttpStatusCode.NotFound, "\"status\"", null)]
    public void Any_answer_that_is_json_is_read_whatever_its_http_status(HttpStatusCode code, string body, string? status)
    {
        reply = ScriptedServer.Json(body, code);

        var answer = ProbeService.Parse(Finished(probe.Get(ServiceStage.BaseUrl + "/x")));

        Assert.NotNull(answer);
        Assert.Equal(status, answer.Text("status"));
        Assert.Empty(answer.Rows("data"));
    }

    /// <summary>
    /// A repeated member name counts as not JSON, just like HTML or an empty body. Text still
    /// returns the raw body in these cases, whereas Parse and ParseDocument return null.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("")]
    [InlineData("{\"a\":1,\"a\":2}")]
    public void An_answer_that_is_not_json_reads_as_nothing_and_says_so(string body)
    {
        reply = ScriptedServer.Json(body, HttpStatusCode.BadGateway);
        var request = Finished(probe.Get(ServiceStage.BaseUrl + "/x"));

        Assert.Null(ProbeService.Parse(request));
        Assert.Null(ProbeService.ParseDocument(request));
        Assert.Equal(body, ProbeService.Text(request));
        Assert.True(stage.Log.Contains("is not JSON"));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_gives_nothing_and_logs_the_error()
    {
        using var unreachable = new ServiceStage(new ScriptedServer((_, _) => throw new HttpRequestException("Connection refused")));
        // The request must be stepped on the stage whose server it uses, so that stage is passed
        // along. Without it, Finished would step the default one.
        var request = Finished(probe.Get(ServiceStage.BaseUrl + "/x"), unreachable);

        Assert.Null(ProbeService.Parse(request));
        Assert.Null(ProbeService.Text(request));
        Assert.Contains(unreachable.Log.Lines, l => l.Contains("ERROR") && l.Contains("Connection refused"));
    }

    [Fact]
    public void The_logged_answer_leaves_out_the_token()
    {
        reply = ScriptedServer.Json($"{{\"status\":\"0\",\"message\":\"ok\",\"token\":\"{Token}\"}}");

        var answer = ProbeService.Parse(Finished(probe.Get(ServiceStage.BaseUrl + "/api/loginbycode")));

        Assert.Equal(Token, answer.Text("token"));
        // Looking for the last segment as well catches a log line that holds just the tail of the
        // token.
        Assert.DoesNotContain(stage.Log.Lines, l => l.Contains(Token) || l.Contains("c2ln"));
        Assert.Contains(stage.Log.Lines, l => l.Contains("\"message\":\"ok\""));
    }

    [Fact]
    public void A_long_answer_is_read_whole_but_only_its_start_is_logged()
    {
        // 2000 rows of at least 23 characters make a body of more than 46,000, far above the 500
        // allowed for a log line.
        var rows = string.Join(",", Enumerable.Range(0, 2000).Select(i => $"{{\"name\":\"p{i}\",\"score\":{i}}}"));
        reply = ScriptedServer.Json($"{{\"status\":\"0\",\"data\":[{rows}]}}");

        var answer = ProbeService.Parse(Finished(probe.Get(ServiceStage.BaseUrl + "/data/challenge/getranklist")));

        Assert.NotNull(answer);
        Assert.All(stage.Log.Lines, l => Assert.True(l.Length < 500, $"a log line of {l.Length} characters"));
        Assert.Contains(stage.Log.Lines, l => l.Contains("\"status\":\"0\"") && l.Contains("characters)"));
    }

    [Fact]
    public void Line_breaks_in_an_answer_cannot_forge_log_lines()
    {
        // The body holds a line feed followed by text shaped like a log entry, then a carriage
        // return and an escape character. Written raw, the line feed would start a second log
        // line.
        reply = ScriptedServer.Json("{\"status\":\"0\"}\n2026-01-01T00:00:00.000Z ERROR forged\r\u001b[2J");

        ProbeService.Text(Finished(probe.Get(ServiceStage.BaseUrl + "/data/leisure/getschedule")));

        var logged = Assert.Single(stage.Log.Lines, l => l.Contains("answered"));
        Assert.DoesNotContain('\n', logged);
        Assert.DoesNotContain('\u001b', logged);
        // Each control character becomes one question mark: the line feed gives the first, the
        // carriage return and the escape give the two before [2J.
        Assert.Contains("?2026-01-01T00:00:00.000Z ERROR forged??[2J", logged);
    }

    /// <summary>
    /// An escaped quote does not end the value, spaces around the colon are dropped, and a number
    /// is replaced by a quoted mask. A value cut off before its closing quote is masked too, which
    /// matters because long answers are cut for the log. The name must match whole, so tokens stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"a.b.c\"}", "{\"token\":\"***\"}")]
    [InlineData("{\"status\":1, \"token\" : \"a\\\"b\", \"nonce\":\"n\"}", "{\"status\":1, \"token\":\"***\", \"nonce\":\"n\"}")]
    [InlineData("{\"token\":12345}", "{\"token\":\"***\"}")]
    [InlineData("{\"data\":{\"token\":\"x\"},\"token\":\"y\"}", "{\"data\":{\"token\":\"***\"},\"token\":\"***\"}")]
    [InlineData("{\"token\":\"cut off", "{\"token\":\"***\"")]
    [InlineData("{\"tokens\":[1]}", "{\"tokens\":[1]}")]
    public void Masking_hides_every_token_value(string text, string expected)
    {
        Assert.Equal(expected, ProbeService.Mask(text));
    }

    /// <summary>
    /// Runs a request to its end, disposes it and returns the server's latest record, which stays
    /// readable after the request is gone.
    /// </summary>
    private SeenRequest Send(WebRequest request)
    {
        using (request)
            Finished(request);
        return stage.Server.Seen[^1];
    }

    /// <summary>
    /// Starts the request and steps frames until it is done or the time limit passes. The request
    /// comes back undisposed, because callers still read its answer.
    /// </summary>
    private WebRequest Finished(WebRequest request, ServiceStage? on = null)
    {
        var target = on ?? stage;
        request.SendWebRequest();
        target.StepUntil(() => request.IsDone, "the answer", within: TestStage.AnswerTime);
        return request;
    }
}

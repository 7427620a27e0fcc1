/*
 * Drives the game server through HTTP requests and checks the status string in the reply, the HTTP
 * code and what a later download shows as stored. Tests on the server shared per backend go
 * through ClientAsync and log in players of their own, so rows left by one test do not show up in
 * another. Tests that move the clock or change a setting start their own TestServer, which keeps
 * those changes away from the shared one. An upload needs a fixed order: a login yields the token,
 * the token obtains a nonce for one path, and the sign then covers the data, the time and that
 * nonce.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TwinRooms.Server.Storage;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>Every endpoint over real loopback HTTP; run once per database by the classes below.</summary>
public abstract class GameServerContract(SharedServers servers, Backend backend)
{
    private const string LeisurePath = "/data/leisure/saveschedule";
    private const string ChallengePath = "/data/challenge/challengebeat";

    protected Backend Backend => backend;

    /// <summary>
    /// The server is looked up by backend on each call and shared between tests, so a test must not
    /// assume an empty database; it can rely only on what its own new players stored.
    /// </summary>
    private async Task<GameClient> ClientAsync() => (await servers.GetAsync(backend)).Client;

    /// <summary>
    /// A new player has valid access but no rows: both downloads must answer "0" with empty data,
    /// not an error. The token is then opened by hand to check that it carries a positive numeric
    /// uid, sent as a string, and a non-empty skey.
    /// </summary>
    [SkippableFact]
    public async Task Code_login_gives_a_token_that_opens_the_downloads()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();

        var schedule = await client.GetAsync("/data/leisure/getschedule", token);
        var counts = await client.GetAsync("/data/challenge/getchallengefinishcount", token);

        Assert.Equal(("0", "0"), (schedule.Status, counts.Status));
        Assert.Empty(schedule.Data);
        Assert.Empty(counts.Data);
        // The claims are the middle of the three dot-separated parts. They are base64url without
        // padding, which Convert.FromBase64String rejects, so Pad has to run first.
        var payload = JsonDocument.Parse(Convert.FromBase64String(Pad(token.Split('.')[1]))).RootElement;
        Assert.True(long.Parse(payload.GetProperty("uid").GetString()!, CultureInfo.InvariantCulture) > 0);
        Assert.False(string.IsNullOrEmpty(payload.GetProperty("skey").GetString()));
    }

    /// <summary>
    /// Each row pairs a label, shown when the check fails, with a token to refuse. The times are
    /// taken from the real clock when the data is built, so the unexpired tokens stay within their
    /// lifetime for an hour and expiry cannot be what refuses them.
    /// </summary>
    public static TheoryData<string, string?> BadTokens()
    {
        var key = Convert.FromBase64String(TestServer.SigningKey);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = """{"alg":"HS256","typ":"JWT"}""";
        var payload = $$"""{"uid":"1","skey":"x","iat":{{now}},"exp":{{now + 3600}}}""";
        // The last row has the right key, algorithm and lifetime and must still be refused: a good
        // signature alone does not open a session. The "expired" row differs from it just in its
        // times, and "alg HS512" just in the header, since Jwt.Sign gets the same key.
        return new TheoryData<string, string?>
        {
            { "none", null },
            { "null", "null" },
            { "empty", "" },
            { "garbage", "not.a.token" },
            { "wrong key", Jwt.Sign(header, payload, new byte[32]) },
            { "alg none", Jwt.Encode("""{"alg":"none","typ":"JWT"}""") + "." + Jwt.Encode(payload) + "." },
            { "alg HS512", Jwt.Sign("""{"alg":"HS512","typ":"JWT"}""", payload, key) },
            { "expired", Jwt.Sign(header, $$"""{"uid":"1","skey":"x","iat":{{now - 7200}},"exp":{{now - 3600}}}""", key) },
            { "no session", Jwt.Sign(header, payload, key) },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_gets_a_clear_refusal_and_no_data(string why, string? token)
    {
        var client = await ClientAsync();
        foreach (var path in new[] { "/data/leisure/getschedule", "/data/challenge/getranklist" })
        {
            var reply = await client.GetAsync(path, token);
            Assert.True(reply.Http == HttpStatusCode.Unauthorized, why);
            Assert.Equal("6", reply.Status);
            Assert.False(string.IsNullOrEmpty(reply.Message));
            Assert.False(reply.HasMember("data"));
        }
        // The nonce is asked for with a path that is otherwise allowed, so the token is the one
        // reason left to refuse it, and the reply must not contain a nonce member at all.
        var nonce = await client.PostAsync("/valid/nonce", token, ("allow", LeisurePath));
        Assert.Equal(("6", false), (nonce.Status, nonce.HasMember("nonce")));
    }

    /// <summary>
    /// The token is used successfully before the clock moves, which shows that use does not extend
    /// its life. The fake clock starts at the present and jumps 31 days, so the token must have run
    /// out by then, and the message must say that the login expired, not merely that the token is
    /// bad.
    /// </summary>
    [SkippableFact]
    public async Task A_token_in_use_still_ends_with_its_lifetime()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var token = await server.Client.NewPlayerAsync();
        Assert.Equal("0", (await server.Client.GetAsync("/data/leisure/getschedule", token)).Status);

        clock.Advance(TimeSpan.FromDays(31));

        var reply = await server.Client.GetAsync("/data/leisure/getschedule", token);
        Assert.Equal(("6", "登录已过期，请重新登录"), (reply.Status, reply.Message));
    }

    [SkippableFact]
    public async Task A_truncated_token_is_refused()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        // The signature is the last part, 43 characters for 32 bytes. Dropping three leaves 40,
        // which decode cleanly to 30 bytes, so the refusal has to come from comparing the
        // signature and not from a decoding error.
        var reply = await client.GetAsync("/data/leisure/getschedule", token[..^3]);
        Assert.Equal("6", reply.Status);
    }

    [SkippableFact]
    public async Task Leisure_progress_never_moves_backwards()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();

        // Each pair is the upload and the value expected afterwards. C2 after C3 is answered "0"
        // but leaves C3 in place. C10 after C3 must win, although "C10" sorts before "C3" as text,
        // so the level numbers have to be compared as numbers; C9 after C10 checks the same from
        // the other side.
        foreach (var (schedule, expected) in new[] { ("C3", "C3"), ("C2", "C3"), ("C10", "C10"), ("C9", "C10") })
        {
            Assert.Equal("0", (await client.SaveAsync(token, LeisurePath, GameClient.Leisure("C", schedule))).Status);
            var rows = (await client.GetAsync("/data/leisure/getschedule", token)).Data;
            Assert.Equal(expected, Assert.Single(rows).GetProperty("schedule").GetString());
        }
        // A second series gets its own row and leaves C alone. A was stored last but is expected
        // first, so the download is ordered by series name and not by time of storing.
        Assert.Equal("0", (await client.SaveAsync(token, LeisurePath, GameClient.Leisure("A", "A2"))).Status);
        var series = (await client.GetAsync("/data/leisure/getschedule", token)).Data.Select(r => r.GetProperty("seriesName").GetString());
        Assert.Equal(["A", "C"], series);
    }

    [SkippableFact]
    public async Task Challenge_wins_are_counted_per_level()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        // The two K1 uploads are identical yet must both count. That works because SaveAsync, when
        // given no nonce, uses a fresh one per call; with a repeated nonce the second would be
        // refused as a replay.
        foreach (var (level, score) in new[] { ("K1", 300), ("K1", 300), ("K2", 500) })
            Assert.Equal("0", (await client.SaveAsync(token, ChallengePath, GameClient.Challenge(level, score))).Status);

        // ToDictionary throws on a duplicate key, so this also checks that a level comes back as
        // one row with a total, not as one row per win.
        var counts = (await client.GetAsync("/data/challenge/getchallengefinishcount", token)).Data
            .ToDictionary(r => r.GetProperty("levelName").GetString()!, r => r.GetProperty("count").GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["K1"] = 2, ["K2"] = 1 }, counts);
    }

    /// <summary>
    /// Each member names one way to spoil an otherwise good challenge upload. A new member needs
    /// its own InlineData row and its own case below; without the case it falls to the default
    /// branch and would quietly test the NotARecord upload instead.
    /// </summary>
    public enum Misuse { Replay, OtherPlayersNonce, OtherPathsNonce, OtherSpellingOfNonce, StaleTimestamp, FutureTimestamp, ForgedSign, LowerCaseSign, WrongScore, UnknownLevel, NotARecord }

    [SkippableTheory]
    [InlineData(Misuse.Replay)]
    [InlineData(Misuse.OtherPlayersNonce)]
    [InlineData(Misuse.OtherPathsNonce)]
    [InlineData(Misuse.OtherSpellingOfNonce)]
    [InlineData(Misuse.StaleTimestamp)]
    [InlineData(Misuse.FutureTimestamp)]
    [InlineData(Misuse.ForgedSign)]
    [InlineData(Misuse.LowerCaseSign)]
    [InlineData(Misuse.WrongScore)]
    [InlineData(Misuse.UnknownLevel)]
    [InlineData(Misuse.NotARecord)]
    public async Task A_misused_upload_is_refused_and_stores_nothing(Misuse misuse)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        // This record is accepted when sent properly, as the Replay case proves with its first
        // upload, so in the cases that reuse it the refusal comes from the misuse and not from the
        // data.
        var data = GameClient.Challenge("K1", 300);
        Reply reply;
        switch (misuse)
        {
            case Misuse.Replay:
                var nonce = await client.NonceAsync(token, ChallengePath);
                Assert.Equal("0", (await client.SaveAsync(token, ChallengePath, data, nonce)).Status);
                reply = await client.SaveAsync(token, ChallengePath, data, nonce);
                break;
            case Misuse.OtherPlayersNonce:
                // The nonce comes from a second, newly registered player and is for the right
                // path. Being bound to a player is therefore the one rule that this upload breaks.
                reply = await client.SaveAsync(token, ChallengePath, data, await client.NonceAsync(await client.NewPlayerAsync(), ChallengePath));
                break;
            case Misuse.OtherPathsNonce:
                reply = await client.SaveAsync(token, ChallengePath, data, await client.NonceAsync(token, LeisurePath));
                break;
            case Misuse.OtherSpellingOfNonce:
                // The last character carries 2 bits of the nonce and 4 unused ones: setting those spells the same bytes.
                var issued = await client.NonceAsync(token, ChallengePath);
                // The position in this string is the 6-bit value of a base64url character. With
                // the four low bits unused, an issued nonce ends in A, Q, g or w; OR with 15 turns
                // A (0) into P (15) and Q (16) into f (31), so the respelled nonce differs from
                // the issued one while decoding to the same bytes.
                const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
                var respelled = issued[..^1] + alphabet[alphabet.IndexOf(issued[^1], StringComparison.Ordinal) | 0b1111];
                reply = await client.SaveAsync(token, ChallengePath, data, respelled);
                break;
            // Well outside the 300 s window: a loaded machine may let the server's clock pass a second or more after the client's.
            case Misuse.StaleTimestamp:
                reply = await client.SaveAsync(token, ChallengePath, data, timestamp: client.Now - 330);
                break;
            case Misuse.FutureTimestamp:
                reply = await client.SaveAsync(token, ChallengePath, data, timestamp: client.Now + 330);
                break;
            case Misuse.ForgedSign:
                // The sign is properly formed but was computed over another record and the nonce
                // "x", so it does not cover what is sent.
                reply = await client.SaveAsync(token, ChallengePath, data, sign: ClientSign.Of(GameClient.Challenge("K2", 500), client.Now.ToString(CultureInfo.InvariantCulture), "x"));
                break;
            case Misuse.LowerCaseSign:
                var lowerNonce = await client.NonceAsync(token, ChallengePath);
                // The nonce is fetched up front because the sign has to include it. Lower-casing
                // is the one change made to the sign, so this pins down that signs are compared
                // with regard to case.
                reply = await client.SaveAsync(token, ChallengePath, data, lowerNonce, sign: ClientSign.Of(data, client.Now.ToString(CultureInfo.InvariantCulture), lowerNonce).ToLowerInvariant());
                break;
            case Misuse.WrongScore:
                // The sign is correct here, so the refusal must come from checking the score
                // against the level: K1 is accepted with 300 and must not be accepted with 301.
                reply = await client.SaveAsync(token, ChallengePath, GameClient.Challenge("K1", 301));
                break;
            case Misuse.UnknownLevel:
                reply = await client.SaveAsync(token, ChallengePath, GameClient.Challenge("Z9", 300));
                break;
            default:
                // Valid JSON with a known level but no score, signed like a normal upload, so just
                // the missing member can cause the refusal.
                reply = await client.SaveAsync(token, ChallengePath, """{"level":"K1"}""");
                break;
        }

        Assert.NotEqual("0", reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.Message));
        var counts = (await client.GetAsync("/data/challenge/getchallengefinishcount", token)).Data;
        var stored = counts.Sum(r => r.GetProperty("count").GetInt32());
        // A replay leaves the one win from its legitimate first upload; the other cases must leave
        // none. Summing the counts gives 0 for an empty list, so no special case is needed for it.
        Assert.Equal(misuse == Misuse.Replay ? 1 : 0, stored);
    }

    public static TheoryData<string, string> WronglyTypedData => new()
    {
        { ChallengePath, """{"level":"K1","score":"300"}""" },
        { ChallengePath, """{"level":"K1","score":null}""" },
        { ChallengePath, """{"level":"K1","score":true}""" },
        { ChallengePath, """{"level":"K1","score":[300]}""" },
        { ChallengePath, """{"level":"K1","score":{}}""" },
        { ChallengePath, """{"level":"K1","score":300.5}""" },
        { ChallengePath, """{"level":"\udc00","score":300}""" },
        { ChallengePath, """[{"level":"K1","score":300}]""" },
        { LeisurePath, """{"seriesName":"\udc00","schedule":"\udc002"}""" },
        { LeisurePath, """{"seriesName":["A"],"schedule":"A2"}""" },
        { LeisurePath, """{"seriesName":"A","schedule":2}""" },
        { LeisurePath, "null" },
    };

    [SkippableTheory]
    [MemberData(nameof(WronglyTypedData))]
    public async Task A_signed_upload_of_wrongly_typed_data_is_refused_without_a_server_error(string path, string data)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        // The log belongs to the shared server and already holds lines from earlier tests, so the
        // count taken here marks where this test's lines begin.
        var before = (await servers.GetAsync(backend)).Logs.Lines.Count;

        // SaveAsync signs whatever text it is given, so these uploads pass the sign check and
        // reach the code that reads the record.
        var reply = await client.SaveAsync(token, path, data);

        Assert.Equal((HttpStatusCode.BadRequest, "1"), (reply.Http, reply.Status));
        Assert.Empty((await client.GetAsync("/data/challenge/getchallengefinishcount", token)).Data);
        Assert.Empty((await client.GetAsync("/data/leisure/getschedule", token)).Data);
        // The missing first letter lets one search find both "Exception" and "exception". A 400
        // reply alone would not show that the bad type was handled without an exception reaching
        // the log.
        var lines = (await servers.GetAsync(backend)).Logs.Lines.Skip(before).Where(l => l.Contains("saved") || l.Contains("refused") || l.Contains("xception")).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("xception"));
    }

    /// <summary>
    /// The expected status tells two refusals apart: "4" for a well-formed level that the build
    /// does not have, "1" for a badly written one such as A02 with its leading zero.
    /// </summary>
    [SkippableTheory]
    [InlineData("A", "A2", "0")]
    [InlineData("A", "A4", "0")] // the level after the last one of the build
    [InlineData("A", "A5", "4")]
    [InlineData("A", "A999999999", "4")]
    [InlineData("Z", "Z1", "4")]
    [InlineData("K", "K1", "4")] // a challenge level is no leisure level
    [InlineData("A", "A02", "1")]
    public async Task Leisure_progress_is_stored_only_for_levels_of_the_build(string series, string schedule, string expected)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        var reply = await client.SaveAsync(token, LeisurePath, GameClient.Leisure(series, schedule));
        Assert.Equal(expected, reply.Status);
        // A fresh player has no rows, so one row means that this upload was stored and zero means
        // that the refusal came before anything was written.
        Assert.Equal(expected == "0" ? 1 : 0, (await client.GetAsync("/data/leisure/getschedule", token)).Data.Length);
    }

    [SkippableFact]
    public async Task A_token_is_accepted_only_in_the_spelling_it_was_issued_in()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        var parts = token.Split('.');
        // 32 signature bytes take 43 characters; the last one's low two bits carry nothing, so a sibling decodes the same.
        var last = parts[2][^1];
        var alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // Keeps the upper four bits and steps the low two to the next value, wrapping within the
        // group of four. E (4) becomes F (5): 4 & ~3 is 4, (4 + 1) & 3 is 1, together 5. The
        // result differs from the original character yet decodes to the same signature.
        var sibling = alphabet[(alphabet.IndexOf(last) & ~3) | ((alphabet.IndexOf(last) + 1) & 3)];
        var spellings = new[]
        {
            token + "=",
            token + "==",
            $"{parts[0]}.{parts[1]}=.{parts[2]}",
            $"{parts[0]}.{parts[1]}.{parts[2][..^1]}{sibling}",
            $"{parts[0]}.{parts[1]}.{parts[2].Replace('-', '+').Replace('_', '/')}",
        };

        // The issued spelling must work first; otherwise the refusals below could come from a dead
        // token. A signature without '-' or '_' makes the last spelling equal to the token itself,
        // so the loop filters that one out.
        Assert.Equal("0", (await client.GetAsync("/data/leisure/getschedule", token)).Status);
        foreach (var spelling in spellings.Where(s => s != token))
            Assert.True("6" == (await client.GetAsync("/data/leisure/getschedule", spelling)).Status, spelling);
    }

    /// <summary>
    /// Three written forms of one number, plain, +86 and 0086, must share one account, one waiting
    /// time and one code. Other forms are refused outright instead of being cleaned up, so none of
    /// them can become a second account.
    /// </summary>
    [SkippableFact]
    public async Task Every_spelling_of_a_number_is_one_account_and_a_trailing_newline_is_refused()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var client = server.Client;
        var phone = GameClient.NewPhone();
        Assert.Equal("0", (await client.AskCodeAsync(phone)).Status);
        var code = client.LatestCode(phone);

        // The refused forms are a trailing line break, a leading space, 86 without a plus, a space
        // after the prefix, a full-width first digit and another country prefix. They are sent
        // after the code was issued, and the login below still succeeds with that code.
        foreach (var spelling in new[] { phone + "\n", phone + "\r\n", " " + phone, "86" + phone, "+86 " + phone, "１" + phone[1..], "+1" + phone })
        {
            var refused = await client.PostAsync("/api/getcode", "null", ("account", spelling), ("validtype", "phone"));
            Assert.True(refused.Status == "1", $"{spelling}: {refused.Text}");
        }
        // Asked again at once under another spelling: the same number within its minute.
        Assert.Equal("4", (await client.AskCodeAsync("0086" + phone)).Status);
        var first = await client.LoginByCodeAsync("+86" + phone, code);
        // The code was used up by the login as +86, so the plain number with the same code must
        // get "2". That shows that the code is kept under the number and not under its spelling.
        Assert.Equal(("0", "2"), (first.Status, (await client.LoginByCodeAsync(phone, code)).Status));

        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("0", (await client.AskCodeAsync("0086" + phone)).Status);
        var second = await client.LoginByCodeAsync(phone, client.LatestCode(phone));

        Assert.Equal(Uid(first.Token!), Uid(second.Token!));
        // The file name may hold a timestamp, four digits and a short hex suffix. Had a line break
        // or prefix from the request reached the name, the pattern would not match.
        Assert.All(Directory.GetFiles(server.Running.OutboxDir), f => Assert.Matches(@"sms-[0-9TZ]+-[0-9]{4}-[0-9a-f]{6}\.txt$", f));
    }

    /// <summary>
    /// Reads the uid straight from the claims without checking the signature, which is enough to
    /// compare accounts because both tokens came from the server in the same test.
    /// </summary>
    private static string? Uid(string token) =>
        JsonDocument.Parse(Convert.FromBase64String(Pad(token.Split('.')[1]))).RootElement.GetProperty("uid").GetString();

    [SkippableTheory]
    [InlineData("/data/leisure/saveschedule")]
    [InlineData("/valid/other")]
    [InlineData("")]
    public async Task A_nonce_is_given_only_for_the_two_save_paths(string allow)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        var reply = await client.PostAsync("/valid/nonce", token, ("allow", allow));
        // The expected result is derived from the input: the leisure path must give a non-empty
        // nonce, while a path that takes no save and an empty one must not. Nonces for the
        // challenge path are exercised by the upload tests.
        Assert.Equal(allow == LeisurePath, reply.Status == "0" && reply.Nonce is { Length: > 0 });
    }

    [SkippableFact]
    public async Task Concurrent_uploads_with_one_nonce_store_one_result()
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        var nonce = await client.NonceAsync(token, ChallengePath);

        // Task.Run starts the 16 uploads on pool threads so that they overlap at the server.
        // Checking a nonce and marking it used must act as one step there; if two requests could
        // both pass the check, more than one reply would be "0".
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            Task.Run(() => client.SaveAsync(token, ChallengePath, GameClient.Challenge("K1", 300), nonce))));

        Assert.Single(replies, r => r.Status == "0");
        var count = Assert.Single((await client.GetAsync("/data/challenge/getchallengefinishcount", token)).Data);
        Assert.Equal(1, count.GetProperty("count").GetInt32());
    }

    [SkippableFact]
    public async Task Hostile_series_names_are_stored_verbatim()
    {
        var client = await ClientAsync();
        // A new player per name keeps each download to a single row, so the stored series and
        // schedule can be compared exactly, with nothing escaped, trimmed or altered on the way
        // through JSON and SQL.
        foreach (var series in TestServer.HostileSeries)
        {
            var token = await client.NewPlayerAsync();
            Assert.True("0" == (await client.SaveAsync(token, LeisurePath, GameClient.Leisure(series, series + "4"))).Status, series);
            var row = Assert.Single((await client.GetAsync("/data/leisure/getschedule", token)).Data);
            Assert.Equal((series, series + "4"), (row.GetProperty("seriesName").GetString(), row.GetProperty("schedule").GetString()));
        }
    }

    /// <summary>
    /// The nonce, time and sign are correct in each row, so the content itself has to be what gets
    /// refused. The label selects the data: "too long" ignores the series and sends 5000 letters,
    /// while the other rows put the series in both members, so "A1" yields the schedule "A12".
    /// </summary>
    [SkippableTheory]
    [InlineData("too long", "")]
    [InlineData("not UTF-8", "\uFFFD\uFFFD")]
    [InlineData("control character", "\u0007")]
    [InlineData("digits in the series", "A1")]
    public async Task Unstorable_uploads_are_refused_as_bad_data(string why, string series)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        var nonce = await client.NonceAsync(token, LeisurePath);
        var time = client.Now.ToString(CultureInfo.InvariantCulture);
        var data = why == "too long"
            ? GameClient.Leisure(new string('A', 5000), "A1")
            : "{\"seriesName\":\"" + series + "\",\"schedule\":\"" + series + "2\"}";
        // Raw bytes that are not UTF-8 arrive as U+FFFD, which is what the sign below covers,
        // so only the content rule is left to refuse them.
        var encoded = Encoding.UTF8.GetBytes("data=" + Uri.EscapeDataString(data).Replace("%EF%BF%BD", "\u0001"));
        // Escaping turns a real U+0001 into %01, so byte 1 can stand only for the places where
        // U+FFFD was. Each becomes a raw 0xFF, a byte that does not occur in UTF-8. HttpClient's
        // form helpers would escape it, which is why the body is built byte by byte.
        var body = encoded.Select(b => b == 1 ? (byte)0xFF : b).ToArray();
        // The sign covers the text with U+FFFD, not the raw bytes. The tail is kept apart from the
        // byte replacement and uses the same time string that is sent with the request; a second
        // reading of the clock could break the sign.
        var tail = Encoding.ASCII.GetBytes($"&nonce={nonce}&sign={ClientSign.Of(data, time, nonce)}");
        using var request = new HttpRequestMessage(HttpMethod.Post, LeisurePath) { Content = new ByteArrayContent([.. body, .. tail]) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/X-www-form-urlencoded");

        var reply = await client.SendAsync(request, token, time);

        Assert.True(reply.Status == "1", why + ": " + reply.Text);
        Assert.Empty((await client.GetAsync("/data/leisure/getschedule", token)).Data);
    }

    /// <summary>
    /// Sent raw, because building the form from name and value pairs would escape the broken parts.
    /// The rows cover extra characters after the number, a validtype other than phone, a repeated
    /// account and percent signs that decode to nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData("account=13900001111'--&validtype=phone")]
    [InlineData("account=13900001111&validtype=email")]
    [InlineData("account=13900001111&account=13900002222&validtype=phone")]
    [InlineData("%%%")]
    public async Task Malformed_code_requests_get_a_clear_answer(string form)
    {
        var client = await ClientAsync();
        var reply = await client.PostRawAsync("/api/getcode", "null", client.Now.ToString(CultureInfo.InvariantCulture), form);
        Assert.Equal((HttpStatusCode.BadRequest, "1"), (reply.Http, reply.Status));
        Assert.False(string.IsNullOrEmpty(reply.Message));
    }

    public enum FormShape { Plain, WithCharset, Multipart, Chunked, Oversized }

    [SkippableTheory]
    [InlineData(FormShape.Plain)]
    [InlineData(FormShape.WithCharset)]
    [InlineData(FormShape.Multipart)]
    [InlineData(FormShape.Chunked)]
    [InlineData(FormShape.Oversized)]
    public async Task A_form_is_read_in_the_shapes_a_client_may_send_and_an_oversized_one_is_refused(FormShape shape)
    {
        var client = await ClientAsync();
        var token = await client.NewPlayerAsync();
        // The oversized form carries the same allowed path plus 70,000 filler characters, so its
        // size is the one difference from the plain form that succeeds.
        var form = "allow=" + Uri.EscapeDataString(LeisurePath) + (shape == FormShape.Oversized ? "&pad=" + new string('x', 70_000) : "");
        HttpContent content = shape switch
        {
            FormShape.Multipart => new MultipartFormDataContent { { new StringContent(LeisurePath), "allow" } },
            FormShape.Chunked => new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(form))),
            _ => new StringContent(form, Encoding.UTF8),
        };
        // StringContent would declare text/plain and StreamContent declares no type, so both get
        // the form type here. Multipart content must keep its own header, since that names the
        // boundary without which the parts cannot be found.
        if (shape != FormShape.Multipart)
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(
                shape == FormShape.WithCharset ? "application/x-www-form-urlencoded; charset=utf-8" : "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/valid/nonce") { Content = content };
        // A MemoryStream has a known length, so HttpClient would send Content-Length unless told
        // to use chunks. With chunks, the server has to read the form without knowing its size
        // beforehand.
        request.Headers.TransferEncodingChunked = shape == FormShape.Chunked;

        var reply = await client.SendAsync(request, token, client.Now.ToString(CultureInfo.InvariantCulture));

        if (shape == FormShape.Oversized)
            Assert.Equal((HttpStatusCode.BadRequest, "1"), (reply.Http, reply.Status));
        else
            Assert.True(reply.Status == "0" && reply.Nonce is { Length: > 0 }, shape + ": " + reply.Text);
    }

    [SkippableFact]
    public async Task An_answer_goes_out_whole_with_its_length()
    {
        var client = await ClientAsync();
        // A plain HttpClient is used because this test looks at the raw bytes and headers of the
        // answer, not at parsed members.
        using var http = new HttpClient { BaseAddress = new Uri(client.BaseUrl) };
        using var form = new StringContent("account=1&validtype=phone", Encoding.UTF8, "application/x-www-form-urlencoded");

        using var response = await http.PostAsync("/api/getcode", form);
        var body = await response.Content.ReadAsByteArrayAsync();

        // A null TransferEncodingChunked means that the header is absent. It is checked beside the
        // length because a chunked answer would set it to true and carry no Content-Length. The
        // casts give the expected tuple the same nullable types as the header properties.
        Assert.Equal((HttpStatusCode.BadRequest, "application/json; charset=utf-8", (long?)body.Length, (bool?)null),
            (response.StatusCode, response.Content.Headers.ContentType?.ToString(), response.Content.Headers.ContentLength, response.Headers.TransferEncodingChunked));
        Assert.Equal("""{"status":"1","message":"手机号格式不正确"}""", Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// Errors raised by routing, before an endpoint runs, must have the same JSON form as the
    /// others. /api/getcode is a POST route elsewhere in these tests, so a GET must give 405 and
    /// not 404.
    /// </summary>
    [SkippableFact]
    public async Task Unknown_routes_and_methods_answer_json()
    {
        var client = await ClientAsync();
        var missing = await client.GetAsync("/api/nothing");
        var wrongMethod = await client.GetAsync("/api/getcode");
        Assert.Equal((HttpStatusCode.NotFound, "1"), (missing.Http, missing.Status));
        Assert.Equal((HttpStatusCode.MethodNotAllowed, "1"), (wrongMethod.Http, wrongMethod.Status));
        Assert.Equal("0", (await client.GetAsync("/health")).Status);
    }

    /// <summary>
    /// A store login sends the access token and the game token that the client holds, with "null"
    /// for none. The first login of an account gives "0" and a token; a still good token of the
    /// same account gives "3" and no new one; anything else held gives "7" and a replacement.
    /// </summary>
    [SkippableFact]
    public async Task Store_login_answers_by_the_state_of_the_held_token()
    {
        var client = await ClientAsync();
        var accessToken = await client.NewStoreAccountAsync("ann");
        var other = await client.NewPlayerAsync();

        var first = await client.StoreLoginAsync(accessToken, "null");
        var kept = await client.StoreLoginAsync(accessToken, first.Token);
        var none = await client.StoreLoginAsync(accessToken, "null");
        // The held token is valid but belongs to a different player. The answer must follow the
        // access token, so the uid compared at the end has to be ann's and not the other player's.
        var foreign = await client.StoreLoginAsync(accessToken, other);
        var broken = await client.StoreLoginAsync(accessToken, first.Token![..^2]);

        Assert.Equal("0", first.Status);
        Assert.Equal(("3", "Retoken:No need to refresh.", false), (kept.Status, kept.Message, kept.HasMember("token")));
        foreach (var fresh in new[] { none, foreign, broken })
        {
            Assert.Equal("7", fresh.Status);
            Assert.NotEqual(first.Token, fresh.Token);
            Assert.Equal("0", (await client.GetAsync("/data/leisure/getschedule", fresh.Token)).Status);
        }
        var uid = (string t) => JsonDocument.Parse(Convert.FromBase64String(Pad(t.Split('.')[1]))).RootElement.GetProperty("uid").GetString();
        Assert.Equal(uid(first.Token), uid(foreign.Token!));
    }

    [SkippableTheory]
    [InlineData("forged mac key")]
    [InlineData("unknown kid")]
    [InlineData("not json")]
    [InlineData("empty")]
    public async Task A_rejected_access_token_gets_status_5(string why)
    {
        var client = await ClientAsync();
        // Starts from a genuine account so that one part at a time can be wrong: the forged row
        // keeps the real kid with another key, and the unknown row keeps the real key with another
        // kid.
        var real = JsonDocument.Parse(await client.NewStoreAccountAsync("bob")).RootElement;
        string Token(string kid, string key) => JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["kid"] = kid, ["token_type"] = "mac", ["mac_key"] = key, ["mac_algorithm"] = "hmac-sha-256", ["scope"] = "public_profile",
        });
        var accessToken = why switch
        {
            "forged mac key" => Token(real.GetProperty("kid").GetString()!, "forged"),
            "unknown kid" => Token("0123456789abcdef", real.GetProperty("mac_key").GetString()!),
            "not json" => "{kid:",
            _ => "",
        };
        var reply = await client.StoreLoginAsync(accessToken, "null");
        Assert.Equal(("5", false), (reply.Status, reply.HasMember("token")));
    }

    /// <summary>
    /// Tokens have ended after 31 days, as an earlier test shows, so a refresh window of 31 days
    /// covers their whole life. The token issued a moment ago then counts as near its end and the
    /// second login gives "7", where it would normally give "3".
    /// </summary>
    [SkippableFact]
    public async Task A_held_token_near_its_end_is_replaced()
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["TwinRooms:Tokens:RefreshWithinDays"] = "31" });
        var accessToken = await server.Client.NewStoreAccountAsync("cy");
        var first = await server.Client.StoreLoginAsync(accessToken, "null");
        var second = await server.Client.StoreLoginAsync(accessToken, first.Token);
        Assert.Equal(("0", "7"), (first.Status, second.Status));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: a code still works at 299 seconds and fails at
    /// 300, and it survives four wrong tries but not a fifth. The limits are tested one at a time,
    /// with the other at zero.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 299, "0")]
    [InlineData(0, 300, "2")]
    [InlineData(4, 0, "0")]
    [InlineData(5, 0, "2")]
    public async Task A_code_works_for_five_minutes_and_five_wrong_tries(int wrongTries, int secondsLater, string expected)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var client = server.Client;
        var phone = GameClient.NewPhone();
        Assert.Equal("0", (await client.AskCodeAsync(phone)).Status);
        var code = client.LatestCode(phone);
        // Adding one gives a code that is sure to differ; the remainder wraps 999999 to 000000,
        // and D6 keeps the leading zeros, so 000041 becomes 000042 and not 42.
        var wrong = ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        for (var i = 0; i < wrongTries; i++)
            Assert.Equal("2", (await client.LoginByCodeAsync(phone, wrong)).Status);
        clock.Advance(TimeSpan.FromSeconds(secondsLater));

        var reply = await client.LoginByCodeAsync(phone, code);

        Assert.Equal(expected, reply.Status);
        Assert.Equal(expected == "0", reply.Token is not null);
        // An expired code and one with too many wrong tries get the same message, so the reply
        // does not tell which limit was reached.
        if (expected == "2")
            Assert.Equal("验证码错误或已失效", reply.Message);
    }

    [SkippableFact]
    public async Task Concurrent_wrong_guesses_are_judged_at_most_five_times()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client;
        var phone = GameClient.NewPhone();
        Assert.Equal("0", (await client.AskCodeAsync(phone)).Status);
        var code = int.Parse(client.LatestCode(phone), CultureInfo.InvariantCulture);

        // Offsets 1 to 40 modulo a million give 40 different codes, none of them the right one, so
        // no login can succeed and end the count early.
        var replies = await Task.WhenAll(Enumerable.Range(1, 40).Select(i =>
            Task.Run(() => client.LoginByCodeAsync(phone, ((code + i) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture)))));

        Assert.All(replies, r => Assert.Equal("2", r.Status));
        // Each guess compared with the code counts once; none may slip past the limit while others are counted.
        var database = server.Running.Services.GetRequiredService<Database>();
        await using var connection = await database.OpenAsync(CancellationToken.None);
        // The counter is read from the database because the replies cannot show it: a guess that
        // was compared and one turned away at the limit both get "2". Forty guesses must leave
        // exactly 5. Convert.ToInt32 accepts whichever integer type the database returns.
        var judged = await connection.Command("SELECT wrong_tries FROM login_codes WHERE phone = @phone").With("@phone", phone).ScalarAsync(CancellationToken.None);
        Assert.Equal(5, Convert.ToInt32(judged, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public async Task A_number_gets_one_code_per_minute_and_each_code_logs_in_once()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var client = server.Client;
        var phone = GameClient.NewPhone();

        Assert.Equal("0", (await client.AskCodeAsync(phone)).Status);
        var first = client.LatestCode(phone);
        // At 58.9 seconds the number must still wait, while a different number gets a code at
        // once, so the wait is kept per number. The further 0.6 seconds make 59.5, when a new code
        // must be given; the server's limit therefore has to lie between the two.
        clock.Advance(TimeSpan.FromSeconds(58.9));
        Assert.Equal("4", (await client.AskCodeAsync(phone)).Status);
        Assert.Equal("0", (await client.AskCodeAsync(GameClient.NewPhone())).Status);
        // The game's countdown gives the button back after 59.5 s.
        clock.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal("0", (await client.AskCodeAsync(phone)).Status);
        var second = client.LatestCode(phone);

        Assert.Equal("0", (await client.LoginByCodeAsync(phone, second)).Status);
        Assert.Equal("2", (await client.LoginByCodeAsync(phone, second)).Status);
        // The first code must not work once a second has been issued. Codes can coincide by
        // chance, and then this would merely repeat the check above.
        if (first != second)
            Assert.Equal("2", (await client.LoginByCodeAsync(phone, first)).Status);
    }

    /// <summary>
    /// The clock moves one second before each upload, so no two results share a time and ties have
    /// a definite order. The test has its own server because the list ranks players across the
    /// whole database.
    /// </summary>
    [SkippableFact]
    public async Task The_rank_list_sums_distinct_levels_breaks_ties_by_time_and_stops_at_100()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var client = server.Client;
        var hostileName = "Robert'); DROP TABLE users;--";
        var players = new Dictionary<string, string>();
        foreach (var name in new[] { "ann", "bob", hostileName, "dan" })
            players[name] = (await client.StoreLoginAsync(await client.NewStoreAccountAsync(name), "null")).Token!;

        // ann reaches 800 in the third second and bob in the fourth, so ann ranks first. The
        // quoted name uploads K1 twice but keeps 300, because a level adds to the sum once. dan
        // gets 200 ahead of the crowd that follows.
        foreach (var (name, level, score) in new[]
                 {
                     ("ann", "K1", 300), ("bob", "K2", 500), ("ann", "K2", 500), ("bob", "K1", 300),
                     (hostileName, "K1", 300), (hostileName, "K1", 300), ("dan", "K3", 200),
                 })
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("0", (await client.SaveAsync(players[name], ChallengePath, GameClient.Challenge(level, score))).Status);
        }
        // These 100 players tie with dan at 200 but later, which makes 104 ranked players in all.
        // The list must stop at 100 and still show dan fourth, which fails if ties are ordered any
        // other way than by time.
        for (var i = 0; i < 100; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("0", (await client.SaveAsync(await client.NewPlayerAsync(), ChallengePath, GameClient.Challenge("K3", 200))).Status);
        }

        var rows = (await client.GetAsync("/data/challenge/getranklist", players["dan"])).Data;

        Assert.Equal(100, rows.Length);
        var top = rows.Take(4).Select(r => (r.GetProperty("username").GetString(), r.GetProperty("score").GetInt32()));
        Assert.Equal([("ann", 800), ("bob", 800), (hostileName, 300), ("dan", 200)], top);
    }

    /// <summary>
    /// Turns base64url into the padded form that Convert.FromBase64String expects. A length of 43
    /// leaves 3 over a multiple of four and gets one '='; a length of 40 leaves 0, and the outer
    /// remainder turns the 4 into no padding.
    /// </summary>
    private static string Pad(string base64Url)
    {
        var text = base64Url.Replace('-', '+').Replace('_', '/');
        return text + new string('=', (4 - text.Length % 4) % 4);
    }
}

/*
 * Plays levels in process against the embedded server and checks that a win can be downloaded
 * again afterwards. Both tests start a GameSession on a temporary data folder, log in over HTTP
 * with a code read from the server's outbox, and put the token into LocalCache before Run plays
 * the level. A MemoryLogSink attached to the session's logger then shows the win, the server's
 * answer to the upload and that the token was not logged. Last, a panel service is added to the
 * active scene and stepped until its download arrives.
 */
using System.Text.Json;
using TwinRooms.Engine.Logging;
using TwinRooms.TestKit;

namespace TwinRooms.App.Tests;

/// <summary>The game as a player runs it with no server named: the app starts its own and keeps progress in the data folder.</summary>
public sealed class EmbeddedServerEndToEndTests : IDisposable
{
    private const string Phone = "13912345678";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests do not share this folder,
    /// while the two sessions of the first test do.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("twinrooms-e2e-").FullName;

    [Fact]
    public async Task A_player_logged_in_by_phone_code_wins_A1_and_the_next_start_resumes_series_A_at_A2()
    {
        var options = new AppOptions { Scene = "A1", DataDir = dataFolder, Headless = true, Autoplay = true };
        string token;
        var log = new MemoryLogSink();
        await using (var session = await GameSession.StartAsync(options))
        {
            Assert.NotNull(session.Server);
            session.Logger.AddSink(log);
            token = await LogInByPhoneCode(session.Server!.BaseUrl, session.Server.OutboxDir);
            // The token has to be cached before Run, because the win is uploaded during that call.
            LocalCache.SetString("JWT", token, DATA.OUTTIME);

            Assert.Equal(0, session.Run(options));
        }
        Assert.True(log.Contains("Autoplay: level won"), string.Join("\n", log.Lines));
        Assert.True(log.Contains("/data/leisure/saveschedule answered 200"), string.Join("\n", log.Lines));
        Assert.False(log.Contains(token));

        // The first session is disposed at the end of its block, before this one opens the same
        // folder. Autoplay is off in the copied options, so the A2 read below comes from saved
        // progress and not from another win.
        await using (var again = await GameSession.StartAsync(options with { Autoplay = false }))
        {
            again.Logger.AddSink(log);
            again.Stage.Scenes.LoadScene("A1");
            var downloads = again.Stage.Scenes.ActiveScene.CreateObject("Downloads").AddComponent<LeisurePanelService>();
            // A timeout is turned into a test failure that carries the log, which shows how far
            // the download got.
            try { new StageDriver(again.Stage).StepUntil(() => downloads.GetData().Count > 0, "The progress download", within: TimeSpan.FromSeconds(20)); }
            catch (TimeoutException) { Assert.Fail(string.Join("\n", log.Lines)); }
            Assert.Equal("A2", downloads.GetData()["A"]);
        }
    }

    [Fact]
    public async Task A_won_challenge_level_comes_back_as_one_finish_in_the_count_download()
    {
        var options = new AppOptions { Scene = "K1", DataDir = dataFolder, Headless = true, Autoplay = true };
        var log = new MemoryLogSink();
        await using var session = await GameSession.StartAsync(options);
        session.Logger.AddSink(log);
        var token = await LogInByPhoneCode(session.Server!.BaseUrl, session.Server.OutboxDir);
        LocalCache.SetString("JWT", token, DATA.OUTTIME);

        Assert.Equal(0, session.Run(options));
        Assert.True(log.Contains("/data/challenge/challengebeat answered 200: {\"status\":\"0\""), string.Join("\n", log.Lines));

        ChallengePanelService.instance = null;
        var counts = session.Stage.Scenes.ActiveScene.CreateObject("Counts").AddComponent<ChallengePanelService>();
        // The wait ends at any count above zero, so a win counted twice gets past it and fails on
        // the equality below.
        new StageDriver(session.Stage).StepUntil(() => counts.GetLevelNum("K1") > 0, "The count download", within: TimeSpan.FromSeconds(20));
        Assert.Equal(1, counts.GetLevelNum("K1"));
        Assert.False(log.Contains(token));
    }

    private static async Task<string> LogInByPhoneCode(string baseUrl, string outbox)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var asked = await http.PostAsync("/api/getcode", new FormUrlEncodedContent([new("account", Phone), new("validtype", "phone")]));
        Assert.True(asked.IsSuccessStatusCode);
        // Single throws unless the outbox holds exactly one text message, so this helper expects a
        // folder in which nobody has asked for a code before.
        var message = Directory.GetFiles(outbox, "sms-*.txt").Single();
        var code = File.ReadAllLines(message).Single(l => l.StartsWith("Code: ", StringComparison.Ordinal))["Code: ".Length..];
        var login = await http.PostAsync("/api/loginbycode", new FormUrlEncodedContent(
            [new("account", Phone), new("validtype", "phone"), new("code", code), new("dic", "e2e-device")]));
        using var answer = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        Assert.Equal("0", answer.RootElement.GetProperty("status").ToString());
        return answer.RootElement.GetProperty("token").GetString()!;
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, so they are released before the
        // folder is deleted. A folder that still cannot be removed does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}

/*
 * Plays three headless sessions over one temporary data folder: two players each log in by phone
 * code and win one challenge level, then a third session opens the menu's rank list as the second
 * player. What the first two sessions store has to outlive them, because the third one shows it.
 * The sessions also share one log sink, which the checks read to see what the server answered.
 */
using System.Text.Json;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.App.Tests;

/// <summary>Two players win challenge levels against the embedded server; the menu's rank list shows them in score order.</summary>
public sealed class RankListEndToEndTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("twinrooms-rank-e2e-").FullName;
    private readonly MemoryLogSink log = new();

    [Fact]
    public async Task Players_who_won_challenge_levels_are_listed_by_score_and_the_players_own_row_is_marked()
    {
        // The levels decide the order: the K2 win brings 400 points and the K1 win 300, so the
        // first player must come out above the second.
        var first = await WinAs("13900000001", "K2");
        var second = await WinAs("13900000002", "K1");

        var options = new AppOptions { DataDir = dataFolder, Headless = true };
        await using var session = await GameSession.StartAsync(options);
        session.Logger.AddSink(log);
        // The cached token decides whose row counts as the player's own, here the second player's,
        // and it has to be in place before the menu scene loads.
        LocalCache.SetString("JWT", second.Token, DATA.OUTTIME);
        Prefs.SetInt(PrivacyPolicyPanel.AgreeKey, 0);
        session.Stage.Scenes.LoadScene("Main");
        var driver = new StageDriver(session.Stage);
        driver.Step().PressLabel("排行榜");
        var bars = session.Stage.Scenes.FindObjectsOfType<RankBar>();
        // The list arrives from the server some frames after the press, so the test steps until
        // the second row has a name instead of reading the bars at once.
        driver.StepUntil(() => bars[1].userName!.Value.Length > 0, "the rank list", within: TimeSpan.FromSeconds(20));

        string Row(RankBar bar) => $"{bar.rankID!.Value} {bar.userName!.Value} {bar.rankScore!.Value}";
        // An unused bar has three empty texts, so only the two separating spaces of the format
        // remain for the third row.
        Assert.Equal([$"1 {first.Name} 400", $"2 {second.Name} 300", "  "], bars.Take(3).Select(Row));
        Assert.NotEqual(bars[0].background!.Color, bars[1].background!.Color);
        Assert.Equal(bars[0].plainColor, bars[0].background!.Color);

        // every opening downloads the list again
        driver.PressLabel("关闭").PressLabel("排行榜");
        driver.StepUntil(() => log.Lines.Count(l => l.Contains("getranklist answered 200")) == 2, "the second download", within: TimeSpan.FromSeconds(20));
    }

    private async Task<(string Token, string Name)> WinAs(string phone, string level)
    {
        var options = new AppOptions { Scene = level, DataDir = dataFolder, Headless = true, Autoplay = true };
        await using var session = await GameSession.StartAsync(options);
        session.Logger.AddSink(log);
        // The login needs this session's running server, and the token must be cached before Run
        // so that the win is sent for this account.
        var (token, name) = await LogInByPhoneCode(session.Server!.BaseUrl, session.Server.OutboxDir, phone);
        LocalCache.SetString("JWT", token, DATA.OUTTIME);
        Assert.Equal(0, session.Run(options));
        Assert.True(log.Lines.Any(l => l.Contains("challengebeat answered 200: {\"status\":\"0\"")), string.Join("\n", log.Lines));
        return (token, name);
    }

    private static async Task<(string Token, string Name)> LogInByPhoneCode(string baseUrl, string outbox, string phone)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var asked = await http.PostAsync("/api/getcode", new FormUrlEncodedContent([new("account", phone), new("validtype", "phone")]));
        Assert.True(asked.IsSuccessStatusCode);
        // Single makes the lookup strict: it throws unless exactly one message in the outbox went
        // to this number, which is why each player has a different one.
        var message = Directory.GetFiles(outbox, "sms-*.txt").Select(File.ReadAllLines).Single(lines => lines.Contains("To: " + phone));
        var code = message.Single(l => l.StartsWith("Code: ", StringComparison.Ordinal))["Code: ".Length..];
        var login = await http.PostAsync("/api/loginbycode", new FormUrlEncodedContent(
            [new("account", phone), new("validtype", "phone"), new("code", code), new("dic", "e2e-" + phone)]));
        using var answer = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        Assert.Equal("0", answer.RootElement.GetProperty("status").ToString());
        var token = answer.RootElement.GetProperty("token").GetString()!;
        // The expected name is the masked number: 13900000001 becomes ****0001.
        return (token, "****" + phone[^4..]);
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after a session ends, which can block
        // deleting the folder on some systems, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}

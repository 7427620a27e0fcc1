/*
 * Plays whole starts of the game headless and checks the greeting, the server's answers in the log
 * and what a later start still knows. Starts within a test share one temporary data folder, so
 * each finds what the earlier ones saved and their order matters. The log is shared too: it
 * gathers the lines of all the test's sessions, and the closing checks search them together. xUnit
 * makes a new instance for each test, so the tests share neither folder nor log.
 */
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.App.Tests;

/// <summary>The menu's logins as a player drives them by label, against the embedded server, over restarts of the game.</summary>
public sealed class AccountsEndToEndTests : IDisposable
{
    private const string Phone = "13800000000";
    private readonly string dataFolder = Directory.CreateTempSubdirectory("twinrooms-accounts-e2e-").FullName;
    private readonly MemoryLogSink log = new();

    [Fact]
    public async Task A_phone_login_by_presses_greets_the_player_keeps_a_won_level_and_the_next_menu_downloads_it()
    {
        // This start ends once the code is asked for; the server leaves the message as a file in
        // its outbox under the data folder, where the next statement reads it.
        await Run(["同意", "手机号登录", "手机号=" + Phone, "获取验证码"]);
        // Both Single calls also check that exactly one message was written, with one code line;
        // the range cuts the prefix, so "Code: 1234" gives "1234".
        var code = File.ReadAllLines(Directory.GetFiles(Path.Combine(dataFolder, "server", "outbox"), "sms-*.txt").Single())
            .Single(l => l.StartsWith("Code: ", StringComparison.Ordinal))["Code: ".Length..];

        var greeting = await Run(["手机号登录", "手机号=" + Phone, "验证码=" + code, "登录"]);
        // The greeting shows the number's first three and last four digits only.
        Assert.Equal("138****0000,欢迎进入游戏！", greeting);

        await Run([], scene: "A1", autoplay: true);
        Assert.True(log.Contains("/data/leisure/saveschedule answered 200: {\"status\":\"0\""), string.Join("\n", log.Lines));
        // A fresh start has to fetch the progress from the server: winning A1 above is stored as
        // schedule A2.
        await Run(["设置", "关闭"]);
        Assert.True(log.Contains("getschedule answered 200: {\"status\":\"0\",\"data\":[{\"seriesName\":\"A\",\"schedule\":\"A2\"}]}"),
            string.Join("\n", log.Lines));
        // JSON Web Tokens begin with "eyJ", so this catches a logged token as well as the number
        // and the code.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Phone) || l.Contains(code) || l.Contains("eyJ"));
    }

    [Fact]
    public async Task A_store_account_made_in_the_dialog_logs_in_again_at_the_next_start_without_a_press()
    {
        var greeting = await Run(["同意", "商店账号登录", "账号名=阿青", "密码=hunter2hunter2", "创建账号"]);
        Assert.Equal("阿青,欢迎进入游戏！", greeting);
        var options = new AppOptions { DataDir = dataFolder, Headless = true };

        // Stepped by hand instead of through Run, so that the saved expiry can be read before the
        // menu scene loads and logs in.
        await using var session = await GameSession.StartAsync(options);
        session.Logger.AddSink(log);
        var expiry = session.Stage.Services.Preferences.GetString("JWT_TIMEEND");
        session.Stage.Scenes.LoadScene("Main");
        new StageDriver(session.Stage).StepUntil(() => log.Contains("loginbytaptap answered 200: {\"status\":\"3\""), "The store login of the restart", within: TimeSpan.FromSeconds(20));
        new StageDriver(session.Stage).Step(2);

        Assert.Equal("阿青,欢迎进入游戏！", GreetingOf(session));
        // One answer comes from creating the account and one from the restart; a third would mean
        // a repeated login.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("/api/loginbytaptap answered")));
        // An unchanged expiry shows that the login at the restart left the stored one alone.
        Assert.Equal(expiry, session.Stage.Services.Preferences.GetString("JWT_TIMEEND"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter2"));
    }

    /// <summary>One start of the game with these presses; the greeting on screen when it ended, if any.</summary>
    private async Task<string?> Run(IReadOnlyList<string> presses, string? scene = null, bool autoplay = false)
    {
        var options = new AppOptions { DataDir = dataFolder, Headless = true, Press = presses, Scene = scene, Autoplay = autoplay };
        await using var session = await GameSession.StartAsync(options);
        // The sink joins after the start, so lines logged during StartAsync are not in the log.
        session.Logger.AddSink(log);
        Assert.Equal(0, session.Run(options));
        return GreetingOf(session);
    }

    private static string? GreetingOf(GameSession session) =>
        session.Stage.Scenes.Find("Greeting") is { } greeting ? greeting.GetComponent<Text>()?.Value : null;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, which can block deleting the
        // folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}

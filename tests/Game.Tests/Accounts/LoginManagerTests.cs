/*
 * Checks how LoginManager and its neighbours move between logged in and logged out, from the store
 * account, a stored token, the server's answers and the compliance result. Each test sets up the
 * scripted store and the answer delegate, opens the menu, waits for an event or lets frames pass,
 * and then compares the visible buttons, the preferences, the log and the requests sent. Store and
 * answer must be set before the step that uses them, since opening the menu can already start a
 * login.
 */
using System.Net;
using TwinRooms.Sdk.Store;
using TwinRooms.Game.Tests.Services;

namespace TwinRooms.Game.Tests.Accounts;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because these tests go
/// through static entry points such as LocalCache and TapTapSDKManager.Instance.
/// </summary>
[Collection(StoreSdkCollection.Name)]
public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// Both constants follow the order of names in AccountsMenu.AccountButtons; reordering that
    /// array breaks the comparisons.
    /// </summary>
    private const string LoggedIn = "Welcome,LogOutButton,StartButton";
    private const string LoggedOut = "StoreLoginButton,PhoneLoginButton";

    private readonly ScriptedStore store = new();
    private readonly AccountsMenu menu;
    /// <summary>
    /// The server's lambda reads this field on every request, so a test can replace the answer
    /// after the menu has been built.
    /// </summary>
    private Func<SeenRequest, HttpResponseMessage> answer = _ => ScriptedServer.Json("{}");

    public LoginManagerTests() => menu = new AccountsMenu(new ScriptedServer(r => answer(r)), store);

    public void Dispose() => menu.Dispose();

    [Fact]
    public void An_account_the_store_already_has_is_traded_for_a_token_without_a_tap()
    {
        var token = TestTokens.For("1024");
        store.Current = ScriptedStore.Account("小王");
        answer = _ => ScriptedServer.Json($"{{\"status\":\"7\",\"message\":\"令牌已刷新\",\"token\":\"{token}\"}}");

        menu.Open().WaitFor(() => menu.Manager.IsLoggedIn, "the greeting");

        // Exactly one request may go out, and the form comparison below allows no field beyond
        // accessToken and dic.
        var sent = Assert.Single(menu.Server.Seen);
        Assert.Equal(AccountsMenu.BaseUrl + "/api/loginbytaptap", sent.Url);
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["accessToken"] = "{\"kid\":\"kid-1\",\"token_type\":\"mac\",\"mac_key\":\"mac-key-secret\",\"mac_algorithm\":\"hmac-sha-256\",\"scope\":\"public_profile\"}",
                ["dic"] = menu.Manager.GetDic(),
            },
            TestTokens.Form(sent));
        Assert.Equal("小王,欢迎进入游戏！", menu.Greeting);
        Assert.Equal(LoggedIn, menu.AccountButtons);
        Assert.Equal(token, menu.Preferences.GetString("JWT"));
        // The name comes from the store account, while the UID 1024 is the one the test token was
        // made for.
        Assert.Equal(("小王", "UID:1024"), (menu.TextOf("UserName"), menu.TextOf("UserUid")));
        Assert.Contains(menu.Log.Lines, l => l.EndsWith(" INFO 用户已登录", StringComparison.Ordinal));
        // Neither the login token nor the store's MAC key may reach the log.
        Assert.DoesNotContain(menu.Log.Lines, l => l.Contains(token) || l.Contains("mac-key-secret"));
    }

    /// <summary>
    /// Status 7 or 0, as text or number, logs in only with a non-empty token, which replaces the
    /// old one. Status 3 logs in with the old token, but only for the "No need to refresh" message;
    /// "Retoken:later" does not. The other rows leave the player logged out with the old token
    /// kept, and the last column is text expected in an error line.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"7\",\"token\":\"NEW\"}", 200, LoggedIn, "NEW", null)]
    [InlineData("{\"status\":0,\"token\":\"NEW\"}", 200, LoggedIn, "NEW", null)]
    [InlineData("{\"status\":\"3\",\"message\":\"Retoken:No need to refresh.\"}", 200, LoggedIn, "OLD", null)]
    [InlineData("{\"status\":\"3\",\"message\":\"Retoken:later\"}", 200, LoggedOut, "OLD", null)]
    [InlineData("{\"status\":\"5\",\"message\":\"商店账号验证失败\"}", 401, LoggedOut, "OLD", null)]
    [InlineData("{\"status\":\"7\",\"message\":\"令牌已刷新\"}", 200, LoggedOut, "OLD", "carried no token")]
    [InlineData("{\"status\":\"0\",\"token\":\"\"}", 200, LoggedOut, "OLD", "carried no token")]
    [InlineData("{\"status\":\"9\",\"message\":\"服务器错误\"}", 500, LoggedOut, "OLD", "status '9'")]
    [InlineData(null, 0, LoggedOut, "OLD", "Connection refused")]
    public void The_store_login_answer_decides_the_menu_state(string? body, int http, string buttons, string stored, string? logged)
    {
        LocalCache.SetString("JWT", "OLD", 1000);
        // Taken before the menu opens, so that the end of the test can tell whether the expiry was
        // rewritten along with the token.
        var expiry = menu.Preferences.GetString("JWT_TIMEEND");
        store.Current = ScriptedStore.Account();
        answer = _ => body is null ? throw new HttpRequestException("Connection refused") : ScriptedServer.Json(body, (HttpStatusCode)http);

        // A count of 1 shows only that the request arrived; Settle gives the answer time to take
        // effect.
        menu.Open().WaitFor(() => menu.Server.Seen.Count == 1, "the store login request").Settle();

        Assert.Equal(buttons, menu.AccountButtons);
        Assert.Equal(stored, menu.Preferences.GetString("JWT"));
        // Token and expiry change together: a new token gets a new expiry, and a kept token must
        // not have its life extended.
        if (stored == "NEW") Assert.NotEqual(expiry, menu.Preferences.GetString("JWT_TIMEEND"));
        else Assert.Equal(expiry, menu.Preferences.GetString("JWT_TIMEEND"));
        if (logged != null) Assert.Contains(menu.Log.Lines, l => l.Contains(" ERROR ") && l.Contains(logged));
    }

    [Theory]
    [InlineData(true, LoggedIn)]
    [InlineData(false, LoggedOut)]
    public void Without_a_store_account_a_token_kept_from_a_phone_login_still_logs_in(bool tokenStored, string buttons)
    {
        // The kept login consists of the token and the name shown in the greeting; the menu
        // accepts it without asking the server.
        if (tokenStored)
        {
            LocalCache.SetString("JWT", TestTokens.For("7"), DATA.OUTTIME);
            menu.Preferences.SetString("name", "138****0000");
        }

        // The logged-out case produces no event to wait for, so both cases let a fixed number of
        // frames pass.
        menu.Open().Settle();

        Assert.Equal(buttons, menu.AccountButtons);
        Assert.Empty(menu.Server.Seen);
        if (tokenStored) Assert.Equal("138****0000,欢迎进入游戏！", menu.Greeting);
    }

    [Fact]
    public void The_store_button_opens_the_store_login_and_a_cancel_brings_the_button_back()
    {
        answer = _ => ScriptedServer.Json($"{{\"status\":\"0\",\"token\":\"{TestTokens.For("3")}\"}}");
        menu.Open().Settle();

        // No LoginOutcome has been set yet, so the scripted store ends this login as a cancel and
        // nothing is sent to the server.
        menu.Click("StoreLoginButton").WaitFor(() => menu.Shown("StoreLoginButton"), "the button after the cancel");
        Assert.Contains(menu.Log.Lines, l => l.EndsWith(" INFO 用户登录取消或错误", StringComparison.Ordinal));
        Assert.Empty(menu.Server.Seen);

        store.LoginOutcome = ScriptedStore.Account("阿青", "u-9");
        menu.Click("StoreLoginButton").WaitFor(() => menu.Manager.IsLoggedIn, "the store login");

        Assert.Equal("阿青,欢迎进入游戏！", menu.Greeting);
        Assert.Equal(LoggedIn, menu.AccountButtons);
        Assert.Contains(menu.Log.Lines, l => l.EndsWith("登录成功，当前用户 ID：u-9", StringComparison.Ordinal));
        // The cancelled attempt counts too, so the store's login was opened once per tap.
        Assert.Equal(2, store.Logins);
    }

    [Fact]
    public void Log_out_forgets_token_and_name_ends_the_store_session_and_stays_logged_out_on_the_next_visit()
    {
        store.Current = ScriptedStore.Account("小王");
        answer = _ => ScriptedServer.Json($"{{\"status\":\"7\",\"token\":\"{TestTokens.For("5")}\"}}");
        menu.Open().WaitFor(() => menu.Manager.IsLoggedIn, "the store login");

        // The confirmation starts inactive, so the test switches it on directly. No must close it
        // and change nothing else; the second round answers Yes.
        menu.Driver.Find("Menu").Transform.Find("LogOutPanel")!.GameObject.SetActive(true);
        menu.Click("No");
        Assert.False(menu.Shown("LogOutPanel"));
        Assert.Equal(LoggedIn, menu.AccountButtons);
        menu.Driver.Find("Menu").Transform.Find("LogOutPanel")!.GameObject.SetActive(true);
        menu.Click("Yes");

        Assert.Equal(LoggedOut, menu.AccountButtons);
        Assert.Equal("", menu.Preferences.GetString("JWT", "absent"));
        Assert.False(menu.Preferences.HasKey("name"));
        Assert.Equal(1, store.Logouts);
        Assert.Equal(("未登录", "UID:"), (menu.TextOf("UserName"), menu.TextOf("UserUid")));

        menu.Open().Settle();
        Assert.Equal(LoggedOut, menu.AccountButtons);
        // Still the one request from the first login, so the second visit did not trade the store
        // account for a token again.
        Assert.Single(menu.Server.Seen);
    }

    [Theory]
    [InlineData(false, LoggedOut)]
    [InlineData(true, LoggedIn)]
    public void A_token_the_server_refuses_is_forgotten_unless_a_newer_login_replaced_it(bool newerLogin, string buttons)
    {
        var phoneToken = TestTokens.For("7");
        LocalCache.SetString("JWT", phoneToken, DATA.OUTTIME);
        menu.Open().Settle();
        Assert.Equal(LoggedIn, menu.AccountButtons);
        // Replaced only after the stored token has logged in, so the refusal hits the next request
        // that is sent.
        answer = _ =>
        {
            // Runs while the request is being answered, so the stored token already differs from
            // the refused one when the 401 arrives.
            if (newerLogin) menu.Preferences.SetString("JWT", "NEWER");
            return ScriptedServer.Json("{\"status\":\"6\",\"message\":\"请先登录\"}", HttpStatusCode.Unauthorized);
        };

        // Adding this component starts the progress download, which is the request that gets
        // refused.
        var progress = menu.Manager.GameObject.AddComponent<LeisurePanelService>();
        menu.WaitFor(() => menu.Server.Seen.Count == 1, "the progress download").Settle();

        Assert.Equal(buttons, menu.AccountButtons);
        // A refused token is removed together with its expiry, so the fallback "absent" comes
        // back. A newer token must survive, and the player stays logged in.
        Assert.Equal(newerLogin ? "NEWER" : "absent", menu.Preferences.GetString("JWT", "absent"));
        Assert.Equal(newerLogin, menu.Preferences.HasKey("JWT_TIMEEND"));
        Assert.Empty(progress.GetData());
    }

    [Fact]
    public void A_second_menu_in_the_run_neither_initialises_the_store_again_nor_rechecks_a_player_let_in()
    {
        store.Current = ScriptedStore.Account();
        answer = _ => ScriptedServer.Json("{\"status\":\"3\",\"message\":\"Retoken:No need to refresh.\"}");

        // The first visit must finish its compliance check before the second opens, or there would
        // be no earlier pass to remember.
        menu.Open().WaitFor(() => TapTapSDKManager.Instance.hasCheckedCompliance, "the compliance result");
        menu.Open().WaitFor(() => menu.Server.Seen.Count == 2, "the second visit's request").Settle();

        var options = Assert.Single(store.Initialized);
        Assert.Equal(("test-client", "test-client-token", StoreRegion.MainlandChina, StoreLanguage.SimplifiedChinese, false),
            (options.ClientId, options.ClientToken, options.Region, options.PreferredLanguage, options.EnableLog));
        Assert.False(options.Compliance.ShowSwitchAccount || options.Compliance.UseAgeRange);
        // Two visits send two login requests but start compliance only once, for user u-1.
        Assert.Equal(["u-1"], store.ComplianceStarts);
    }

    /// <summary>
    /// Only LoginSuccess sets hasCheckedCompliance. PeriodRestrict and DurationLimit end in the
    /// general log line, while AgeLimit and RealNameStop must not produce it.
    /// </summary>
    [Theory]
    [InlineData(ComplianceCodes.LoginSuccess, true, false)]
    [InlineData(ComplianceCodes.PeriodRestrict, false, true)]
    [InlineData(ComplianceCodes.DurationLimit, false, true)]
    [InlineData(ComplianceCodes.AgeLimit, false, false)]
    [InlineData(ComplianceCodes.RealNameStop, false, false)]
    public void Only_a_pass_lets_the_player_in_and_unlisted_results_are_logged(int code, bool passed, bool logged)
    {
        store.Current = ScriptedStore.Account();
        store.ComplianceCode = code;
        answer = _ => ScriptedServer.Json("{\"status\":\"3\",\"message\":\"Retoken:No need to refresh.\"}");

        // A refusal leaves the flag false, which cannot be waited for, so 30 frames pass after the
        // check has started.
        menu.Open().WaitFor(() => store.ComplianceStarts.Count == 1, "the compliance check").Settle(30);

        Assert.Equal(passed, TapTapSDKManager.Instance.hasCheckedCompliance);
        Assert.Equal(logged, menu.Log.Lines.Any(l => l.EndsWith(" INFO 其他可选回调", StringComparison.Ordinal)));
    }
}

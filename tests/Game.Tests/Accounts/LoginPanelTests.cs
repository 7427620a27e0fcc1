/*
 * Checks the phone-login panel inside a menu whose server and store are scripted. The constructor
 * opens the menu, lets it settle and activates the panel; a test then fills fields, clicks by
 * object name, steps frames, and reads back labels, sent requests, the cached token and the log.
 * Server answers come from the answer field, so a test that needs its own answer sets it before
 * the click that sends the request. The countdown is measured in stage time, which the tests move
 * on by stepping frames.
 */
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Services;

namespace TwinRooms.Game.Tests.Accounts;

[Collection(StoreSdkCollection.Name)]
public sealed class LoginPanelTests : IDisposable
{
    private const string Number = "13800000000";

    private readonly AccountsMenu menu;
    /// <summary>
    /// The server's lambda reads this field at each request instead of capturing its first value,
    /// so a test can replace the answer after the constructor has run. The default is a successful
    /// code request.
    /// </summary>
    private Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> answer =
        (_, _) => Task.FromResult(ScriptedServer.Json("{\"status\":\"0\",\"message\":\"验证码已发送\"}"));

    public LoginPanelTests()
    {
        menu = new AccountsMenu(new ScriptedServer((r, ct) => answer(r, ct)), new ScriptedStore());
        menu.Open().Settle();
        menu.Panel.GameObject.SetActive(true);
    }

    public void Dispose() => menu.Dispose();

    private string CodeLabel => menu.TextOf("CodeButtonLabel");
    private Button CodeButton => menu.Driver.Get<Button>("CodeButton");

    [Fact]
    public void Two_quick_taps_send_one_code_request_and_the_button_counts_60s_59s_down_and_comes_back()
    {
        menu.Driver.Get<InputField>("Phone").Text = Number;

        menu.Click("CodeButton");
        // The tap lands in the second frame of the press, whose step already counts.
        var start = menu.Stage.Time.TimeSinceStart - menu.Driver.FrameSeconds;
        // The second tap comes while the count runs; the single request asserted below shows that
        // it sent nothing.
        menu.Click("CodeButton");
        Assert.Equal("60s", CodeLabel);
        // The label rounds the remaining time to the nearest second: at 0.45 s about 59.55 s
        // remain, which still reads 60s, and 0.1 s later about 59.45 s remain, which reads 59s.
        menu.Driver.StepUntil(() => menu.Stage.Time.TimeSinceStart - start >= 0.45f, "half a second of play");
        Assert.Equal("60s", CodeLabel);
        menu.Driver.StepSeconds(0.1f);
        Assert.Equal("59s", CodeLabel);
        menu.WaitFor(() => menu.Shown("Result"), "the code answer");

        var sent = Assert.Single(menu.Server.Seen);
        Assert.Equal((AccountsMenu.BaseUrl + "/api/getcode", Number, "phone"),
            (sent.Url, TestTokens.Form(sent)["account"], TestTokens.Form(sent)["validtype"]));
        Assert.Equal("验证码已发送", menu.TextOf("ResultText"));
        Assert.False(CodeButton.Interactable);
        menu.Driver.StepUntil(() => CodeButton.Interactable, "the code button to come back", maxFrames: 60 * 60);

        Assert.Equal("获取验证码", CodeLabel);
        // With that rounding the count reaches zero when half a second is left, so the button
        // returns at about 59.5 s and not at 60 s.
        Assert.InRange(menu.Stage.Time.TimeSinceStart - start, 59.4f, 59.6f);
        Assert.True(menu.Panel.CanRequestCode);
    }

    /// <summary>
    /// Both cases overshoot the 60-second count in a single frame: 58 + 3 = 61 s from near its end,
    /// and 75 s from its very start.
    /// </summary>
    [Theory]
    [InlineData(58f, 3f)]
    [InlineData(0f, 75f)]
    public void One_long_frame_past_the_end_of_the_count_still_frees_the_button(float normalSeconds, float longFrame)
    {
        menu.Click("CodeButton");
        menu.Driver.StepSeconds(normalSeconds);

        // Steps the stage itself, so the whole time arrives as one frame. A count that waited to
        // hit an exact value would jump past it and leave the button locked.
        menu.Stage.Step(longFrame);

        Assert.Equal("获取验证码", CodeLabel);
        Assert.True(CodeButton.Interactable);
        // Being interactable is not enough: a second request must reach the server, which shows
        // that the panel's own guard was released as well.
        menu.Click("CodeButton").WaitFor(() => menu.Server.Seen.Count == 2, "the second code request");
    }

    [Fact]
    public void Hiding_the_panel_clears_both_fields_and_the_count_resumes_where_it_stood()
    {
        menu.Driver.Get<InputField>("Phone").Text = Number;
        menu.Driver.Get<InputField>("Code").Text = "123456";
        menu.Click("CodeButton");
        menu.Driver.StepSeconds(20f);

        // The 30 seconds spent hidden do not count: 20 s ran before, so the label reads 60 - 20 =
        // 40s afterwards, not 10s.
        menu.Panel.GameObject.SetActive(false);
        menu.Driver.StepSeconds(30f);
        menu.Panel.GameObject.SetActive(true);
        // One frame runs after the panel is shown again, before its fields and label are read.
        menu.Driver.Step();

        Assert.Equal(("", ""), (menu.Driver.Get<InputField>("Phone").Text, menu.Driver.Get<InputField>("Code").Text));
        Assert.Equal("40s", CodeLabel);
    }

    /// <summary>
    /// Status 2 shows its message and refuses the login even when a token is present, and a missing
    /// message shows as empty text. For the other statuses the token decides: status 1 without one
    /// shows nothing and logs nobody in, while status 4 with one logs in just as status 0 does.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"2\",\"message\":\"验证码错误或已失效\",\"token\":\"T\"}", "验证码错误或已失效", false)]
    [InlineData("{\"status\":\"2\"}", "", false)]
    [InlineData("{\"status\":\"1\",\"message\":\"手机号格式不正确\"}", null, false)]
    [InlineData("{\"status\":\"0\",\"message\":\"登录成功\",\"token\":\"T\"}", null, true)]
    [InlineData("{\"status\":\"4\",\"token\":\"T\"}", null, true)]
    public void A_login_answer_shows_its_message_on_status_2_and_otherwise_a_token_logs_the_player_in(string body, string? shown, bool loggedIn)
    {
        var token = TestTokens.For("99");
        // Attribute arguments must be constants, so the rows carry "T" and the real token is put
        // in here. The quotes are part of the match, which keeps other letters T in the body
        // untouched.
        answer = (_, _) => Task.FromResult(ScriptedServer.Json(body.Replace("\"T\"", $"\"{token}\"", StringComparison.Ordinal)));
        menu.Driver.Get<InputField>("Phone").Text = Number;
        menu.Driver.Get<InputField>("Code").Text = "123456";

        menu.Click("LoginButton").WaitFor(() => !menu.Panel.LoginInFlight, "the login answer").Settle();

        Assert.Equal(shown != null, menu.Shown("Result"));
        if (shown != null) Assert.Equal(shown, menu.TextOf("ResultText"));
        Assert.Equal(loggedIn, menu.Manager.IsLoggedIn);
        // A cache without a token reads back as the text "null", not as a null reference.
        Assert.Equal(loggedIn ? token : "null", LocalCache.GetString("JWT"));
        if (!loggedIn) return;
        var expiry = long.Parse(menu.Preferences.GetString("JWT_TIMEEND"), System.Globalization.CultureInfo.InvariantCulture);
        // The stored expiry is the login time plus DATA.OUTTIME. The clock is read again here, so
        // the difference may have shrunk by up to 5 since the login.
        Assert.InRange(expiry - LocalCache.CurrentTime(), DATA.OUTTIME - 5, DATA.OUTTIME);
        Assert.Equal("138****0000,欢迎进入游戏！", menu.Greeting);
        Assert.Equal(("138****0000", "UID:99"), (menu.TextOf("UserName"), menu.TextOf("UserUid")));
        Assert.False(menu.Shown("LoginPanel"));
        // The token, the full phone number and the code must stay out of the log; the greeting
        // shows only the masked number.
        Assert.DoesNotContain(menu.Log.Lines, l => l.Contains(token) || l.Contains(Number) || l.Contains("123456"));
    }

    [Fact]
    public void A_login_typed_with_paste_tab_and_enter_is_locked_while_in_flight_and_lands_after_the_panel_closed()
    {
        var release = new TaskCompletionSource();
        var token = TestTokens.For("42");
        // The answer is held until release is set, which keeps the login in flight for as long as
        // the test needs.
        answer = async (_, _) =>
        {
            await release.Task;
            return ScriptedServer.Json($"{{\"status\":\"0\",\"token\":\"{token}\"}}");
        };
        // The pasted number has spaces, yet the form below must carry 13800000000, so the spaces
        // have to be dropped on the way.
        menu.Stage.Input.Clipboard.SetText("138 0000 0000");
        menu.Click("Phone").Driver.Key(Key.LeftControl);
        // Control is held down across the V press to make it a paste, and let go before Tab so
        // that the code is typed as plain text.
        menu.Stage.Input.SetKey(Key.LeftControl, true);
        menu.Driver.Key(Key.V);
        menu.Stage.Input.SetKey(Key.LeftControl, false);
        menu.Driver.Key(Key.Tab).Type("123456").Key(Key.Enter);

        menu.WaitFor(() => menu.Server.Seen.Count == 1, "the login request");
        Assert.False(menu.Driver.Get<Button>("LoginButton").Interactable);
        // Calls the method directly, past the locked button; the single request asserted below
        // shows that Login itself refuses to run twice.
        menu.Panel.Login();
        // The panel is hidden before the answer is released, so the answer has to be handled while
        // its panel is inactive.
        menu.Panel.GameObject.SetActive(false);
        release.SetResult();
        menu.WaitFor(() => menu.Manager.IsLoggedIn, "the login answer");

        var sent = Assert.Single(menu.Server.Seen);
        var form = TestTokens.Form(sent);
        Assert.Equal((Number, "phone", "123456", menu.Manager.GetDic()), (form["account"], form["validtype"], form["code"], form["dic"]));
        Assert.Equal(token, LocalCache.GetString("JWT"));
        // The lock must be lifted even though the panel was hidden when the answer came, or the
        // next opening would show a dead button.
        Assert.True(menu.Driver.Get<Button>("LoginButton").Interactable);
    }
}

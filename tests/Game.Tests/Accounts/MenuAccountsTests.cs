/*
 * Loads the real Main scene from the content folder and works its account controls by their
 * visible labels, against a scripted server and a scripted store. The constructor builds the stage
 * and sets the base URL, the store and the preferences; the scene itself is loaded only by Open,
 * so a test can still change the store or the location service first. Requests are answered by URL
 * in Answer, and the tests step frames until the expected control or text appears. The save slots
 * outlive a single stage, so they are freed both before and after a test.
 */
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Settings;
using TwinRooms.Game.Tests.Services;
using TwinRooms.Sdk.Store;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Accounts;

/// <summary>The account controls of the real menu scene, driven by their labels.</summary>
[Collection(StoreSdkCollection.Name)]
public sealed class MenuAccountsTests : IDisposable
{
    /// <summary>
    /// Starts with a signed-in store account, so the menu logs in by itself unless a test clears
    /// Current before Open.
    /// </summary>
    private readonly ScriptedStore store = new() { Current = ScriptedStore.Account("小王") };
    private readonly TestStage menu;

    public MenuAccountsTests()
    {
        var content = ContentFolder.Find();
        menu = TestStage.FromContent(content, GameSceneRules.All,
            new ScriptedServer(r => ScriptedServer.Json(Answer(r.Url))));
        URL.UseBaseUrl(AccountsMenu.BaseUrl);
        StoreSdks.Use(menu.Stage, store);
        GameSlots.Free();
        menu.Stage.Services.Preferences.SetInt(PrivacyPolicyPanel.AgreeKey, 0);
    }

    private TestStage Open() => menu.Load("Main");

    /// <summary>
    /// Login paths are matched by their ending, but the geocode path by containment because a query
    /// string follows it. Any other URL gets an empty successful list. The two logins return
    /// different user ids, 8 for the store and 21 for the phone, so the id on screen tells which
    /// one was used.
    /// </summary>
    private static string Answer(string url) => url switch
    {
        _ when url.EndsWith("/api/loginbytaptap", StringComparison.Ordinal) => $"{{\"status\":\"7\",\"token\":\"{TestTokens.For("8")}\"}}",
        _ when url.EndsWith("/api/loginbycode", StringComparison.Ordinal) => $"{{\"status\":\"0\",\"token\":\"{TestTokens.For("21")}\"}}",
        _ when url.EndsWith("/api/getcode", StringComparison.Ordinal) => "{\"status\":\"0\",\"message\":\"验证码已发送\"}",
        _ when url.Contains("/v3/geocode/regeo", StringComparison.Ordinal) => "{\"regeocode\":{\"formatted_address\":\"上海市黄浦区\"}}",
        _ => "{\"status\":\"0\",\"data\":[]}",
    };

    public void Dispose()
    {
        menu.Dispose();
        GameSlots.Free();
    }

    [Fact]
    public void The_menu_greets_a_store_player_and_log_out_by_its_buttons_brings_the_login_buttons_back()
    {
        Open().StepUntil(() => menu.Driver.CanPress("退出登录"), "the logged-in menu", within: TestStage.AnswerTime);
        Assert.Equal("小王,欢迎进入游戏！", menu.Get<TwinRooms.Engine.UI.Text>("Greeting").Value);
        Assert.True(menu.Driver.CanPress("开始游戏"));

        // Cancelling must leave the player logged in and no panel behind; only the second round,
        // confirmed, logs out.
        menu.Press("退出登录").Press("取消");
        Assert.True(menu.Driver.CanPress("退出登录"));
        Assert.Empty(PanelsManager.instance!.panels);
        menu.Press("退出登录").Press("确定");

        Assert.True(menu.Driver.CanPress("商店账号登录") && menu.Driver.CanPress("手机号登录"));
        Assert.False(menu.Shows("Greeting"));
        // Exactly one store logout over both rounds shows that the cancelled one never reached the
        // store.
        Assert.Equal(1, store.Logouts);
        Assert.False(menu.Stage.Services.Preferences.HasKey("name"));
    }

    [Fact]
    public void A_phone_login_by_labels_closes_its_panel_and_greets_the_player_on_the_root_view()
    {
        // Without a store account the scene stays logged out and offers the login buttons.
        store.Current = null;
        Open().StepUntil(() => menu.Driver.CanPress("手机号登录"), "the logged-out menu", within: TestStage.AnswerTime);

        menu.Press("手机号登录").Type("手机号", "13900001111").Press("获取验证码");
        menu.StepUntil(() => menu.Shows("Result"), "the code answer", within: TestStage.AnswerTime);
        Assert.Equal("验证码已发送", menu.Get<TwinRooms.Engine.UI.Text>("Message").Value);
        menu.Type("验证码", "123456").Press("登录");
        menu.StepUntil(() => menu.Shows("Greeting"), "the greeting", within: TestStage.AnswerTime);

        Assert.Equal("139****1111,欢迎进入游戏！", menu.Get<TwinRooms.Engine.UI.Text>("Greeting").Value);
        Assert.False(menu.Shows("LoginPanel"));
        Assert.Empty(PanelsManager.instance!.panels);
        Assert.True(menu.Driver.CanPress("开始游戏"));
        // 21 is the id inside the token that /api/loginbycode returns, so the view reads it from
        // the phone login's token.
        Assert.Equal("UID:21", menu.Get<TwinRooms.Engine.UI.Text>("Uid").Value);
    }

    [Fact]
    public void The_locate_button_shows_the_lookup_s_status_and_address()
    {
        // Installed before Open so that the scene finds this service; the fix has latitude 31.23
        // and longitude 121.47, the numbers expected in the status text.
        TwinRooms.Sdk.Location.LocationServices.Use(menu.Stage,
            new TwinRooms.Sdk.Location.StandInLocationService(new(31.23f, 121.47f, 4, 10, 10, 0), TimeSpan.Zero));
        Open().Driver.Step();
        Assert.False(menu.Shows("View"));

        menu.Press("定位");
        // The address arrives last, after the position and a server answer, so waiting for it also
        // covers the status text.
        menu.StepUntil(() => menu.Get<TwinRooms.Engine.UI.Text>("Address").Value.Length > 0, "the address", within: TestStage.AnswerTime);

        Assert.True(menu.Shows("View"));
        Assert.Equal("上海市黄浦区", menu.Get<TwinRooms.Engine.UI.Text>("Address").Value);
        Assert.StartsWith("Location: \n纬度：31.23\n经度：121.47", menu.Get<TwinRooms.Engine.UI.Text>("Status").Value, StringComparison.Ordinal);
    }
}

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
    private readonly ScriptedStore store = new() { Current = ScriptedStore.Account("小王") };
    private readonly TestStage menu;

    public MenuAccountsTests()
    {
        var content = ContentFolder.Find();
        menu = TestStage.FromContent(content, GameSceneRules.All,
            new ScriptedServer(r => ScriptedServer.Json(r.Url.EndsWith("/api/loginbytaptap", StringComparison.Ordinal)
                ? $"{{\"status\":\"7\",\"token\":\"{TestTokens.For("8")}\"}}"
                : "{\"status\":\"0\",\"data\":[]}")));
        URL.UseBaseUrl(AccountsMenu.BaseUrl);
        StoreSdks.Use(menu.Stage, store);
        GameSlots.Free();
        menu.Stage.Services.Preferences.SetInt(PrivacyPolicyPanel.AgreeKey, 0);
        menu.Load("Main");
    }

    public void Dispose()
    {
        menu.Dispose();
        GameSlots.Free();
    }

    [Fact]
    public void The_menu_greets_a_store_player_and_log_out_by_its_buttons_brings_the_login_buttons_back()
    {
        menu.StepUntil(() => menu.Driver.CanPress("退出登录"), "the logged-in menu", within: TestStage.AnswerTime);
        Assert.Equal("小王,欢迎进入游戏！", menu.Get<TwinRooms.Engine.UI.Text>("Greeting").Value);
        Assert.True(menu.Driver.CanPress("开始游戏"));

        menu.Press("退出登录").Press("取消");
        Assert.True(menu.Driver.CanPress("退出登录"));
        Assert.Empty(PanelsManager.instance!.panels);
        menu.Press("退出登录").Press("确定");

        Assert.True(menu.Driver.CanPress("商店账号登录") && menu.Driver.CanPress("手机号登录"));
        Assert.False(menu.Shows("Greeting"));
        Assert.Equal(1, store.Logouts);
        Assert.False(menu.Stage.Services.Preferences.HasKey("name"));
    }
}

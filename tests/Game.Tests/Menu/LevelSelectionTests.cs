using System.Globalization;
using TwinRooms.Engine.UI;
using TwinRooms.Game.Tests.Services;
using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Menu;

[Collection(Events.EventBusCollection.Name)]
public sealed class LevelSelectionTests
{
    private static HttpResponseMessage Answer(SeenRequest request) => ScriptedServer.Json(
        request.Url.EndsWith(URL.GET_CHALLENGE_PATH, StringComparison.Ordinal)
            ? "{\"status\":0,\"data\":[{\"levelName\":\"K1\",\"count\":7}]}"
            : "{\"status\":0,\"data\":[]}");

    [Fact]
    public void Every_challenge_description_gets_a_button_with_its_cover_texts_and_count_and_starts_its_level()
    {
        using var menu = new MenuStage(agreed: true, answer: Answer);
        menu.Driver.StepUntil(() => ChallengePanelService.instance!.GetLevelNum("K1") == 7, "the finish counts", within: TimeSpan.FromSeconds(10));

        menu.Driver.PressLabel("挑战模式");

        var buttons = menu.Stage.Scenes.FindObjectsOfType<LevelButton>();
        var datas = TwinRooms.Engine.Assets.Resources.LoadAll<ChallengeLevelData>(ResourcesPath.LEVELBUTTONDATA_PATH);
        Assert.Equal(datas.Select(d => d.levelName), buttons.Select(b => b.levelName!.Value));
        var k1 = buttons[0];
        Assert.Equal(("K1", "通关次数：7", "关卡难度：300", "限时：3min", "Textures/Covers/K1.png"),
            (k1.levelName!.Value, k1.levelNum!.Value, k1.levelStar!.Value, k1.levelTime!.Value, k1.levelCover!.TexturePath));
        Assert.Equal("通关次数：0", buttons[1].levelNum!.Value);
        Assert.All(buttons, b => Assert.True(ControlFinder.IsReachable(menu.Stage, b.GetComponent<Button>()!, out _), b.Name));

        menu.Driver.PressLabel("K2");
        Assert.Equal("K2", LSM.instance!.nextSceneName);
    }

    [Theory]
    [InlineData(180f, "限时：3min")]
    [InlineData(90f, "限时：1.5min")]
    [InlineData(0f, "限时：0min")]
    [InlineData(100f, "限时：1.67min")]
    public void The_time_limit_is_shown_in_minutes_in_the_invariant_form_whatever_the_culture(float seconds, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var button = new LevelButton { levelTime = new Text() };
            button.SetLevelTime(seconds);
            Assert.Equal(shown, button.levelTime.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

using System.ComponentModel.DataAnnotations;
using System.Globalization;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>One challenge level's button: cover, name, completion count, difficulty and time limit; pressing it starts the level.</summary>
public class LevelButton : Component
{
    [Display(Name = "关卡封面")]
    public Image? levelCover;

    [Display(Name = "关卡名称")]
    public Text? levelName;

    [Display(Name = "关卡难度")]
    public Text? levelStar;

    [Display(Name = "关卡限时")]
    public Text? levelTime;

    [Display(Name = "通关次数")]
    public Text? levelNum;

    /// <summary>The cover picture, by content path.</summary>
    public void SetLevelCover(string? sprite)
    {
        if (levelCover != null && !string.IsNullOrEmpty(sprite)) levelCover.TexturePath = sprite;
    }

    /// <summary>Shows the name and how often the level was finished, and makes the button start that scene.</summary>
    public void SetLevelName(string str)
    {
        if (levelName != null) levelName.Value = str;
        var count = ChallengePanelService.instance?.GetLevelNum(str) ?? 0;
        if (levelNum != null) levelNum.Value = "通关次数：" + count.ToString(CultureInfo.InvariantCulture);
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            var lsm = FindObjectOfType<LSM>();
            if (lsm == null) Stage.Logger.Error($"LevelButton '{Name}' cannot start '{str}': the scene has no LSM.");
            else lsm.LoadNextScene(str);
        });
    }

    public void SetLevelStar(int starNum)
    {
        if (levelStar != null) levelStar.Value = "关卡难度：" + starNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The limit in minutes in the invariant form, at most two decimals (180 seconds: 3min, 90: 1.5min, 200: 3.33min).</summary>
    public void SetLevelTime(float time)
    {
        if (levelTime != null) levelTime.Value = "限时：" + (time / 60f).ToString("0.##", CultureInfo.InvariantCulture) + "min";
    }
}

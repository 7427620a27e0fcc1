using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine.Assets;

/// <summary>Designer description of one challenge level; read-only for the game.</summary>
public class ChallengeLevelData
{
    /// <summary>Resource path of the cover picture on the level's menu button.</summary>
    [Display(Name = "关卡封面")]
    [ContentPath]
    public string? levelCover;

    /// <summary>The level's scene name, also the key of its completion count.</summary>
    [Display(Name = "关卡名称")]
    public string? levelName;

    /// <summary>Found differences at which the level is won.</summary>
    [Display(Name = "不同物体数量")]
    public int diffObjNum;

    [Display(Name = "关卡分数")]
    public int levelScore;

    /// <summary>Countdown limit in seconds.</summary>
    [Display(Name = "关卡限时/秒")]
    [Range(0f, 300f)]
    public float levelTime;
}

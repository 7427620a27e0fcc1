using System.ComponentModel.DataAnnotations;

/// <summary>Designer description of one leisure level; read-only for the game.</summary>
public class LeisureLevelData
{
    /// <summary>The level's scene name; the series and the next scene are derived from it.</summary>
    [Display(Name = "关卡名称")]
    public string? levelName;

    /// <summary>Found differences at which the level is won.</summary>
    [Display(Name = "不同物体数量")]
    public int diffObjNum;
}

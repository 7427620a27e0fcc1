using System.ComponentModel.DataAnnotations;
using System.Numerics;
using TwinRooms.Engine.Assets;

/// <summary>One look of the menu scene, also used to tint the leisure win panel.</summary>
public class MainTheme
{
    /// <summary>Content path of the model template ("Templates/Themes/A") placed in the menu and turned slowly.</summary>
    [Display(Name = "模型")]
    [ContentPath(".template.json")]
    public string? model;

    /// <summary>Background colour as red, green, blue, alpha in X, Y, Z, W (0 to 1).</summary>
    [Display(Name = "背景颜色")]
    public Vector4 solidColor;

    /// <summary>Content path of the post-processing profile ("Profiles/WarmTone"), the colour tone.</summary>
    [Display(Name = "色调")]
    [ContentPath(ProfileFile.Suffix)]
    public string? volumeProfile;

    /// <summary>The series' name under its letter on the leisure panel ("客厅").</summary>
    [Display(Name = "主题名称")]
    public string? title;

    /// <summary>Resource path of the cover picture on the leisure win panel and the leisure panel's series button.</summary>
    [Display(Name = "关卡封面")]
    [ContentPath]
    public string? levelCover;
}

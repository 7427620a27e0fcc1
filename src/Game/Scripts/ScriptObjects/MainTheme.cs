using System.ComponentModel.DataAnnotations;
using System.Numerics;

/// <summary>One look of the menu scene, also used to tint the leisure win panel.</summary>
public class MainTheme
{
    /// <summary>Content path of the model template placed in the menu and turned slowly.</summary>
    [Display(Name = "模型")]
    public string? model;

    /// <summary>Background colour as red, green, blue, alpha in X, Y, Z, W (0 to 1).</summary>
    [Display(Name = "背景颜色")]
    public Vector4 solidColor;

    /// <summary>Content path of the post-processing profile (colour tone).</summary>
    [Display(Name = "色调")]
    public string? volumeProfile;

    /// <summary>Resource path of the cover picture on the leisure win panel.</summary>
    [Display(Name = "关卡封面")]
    public string? levelCover;
}

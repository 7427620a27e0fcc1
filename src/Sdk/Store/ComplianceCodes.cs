/*
 * Names the integer results of the compliance check and turns a code into the text for the player.
 * Describe is total: a code without an arm gets a general text with its number in it.
 */
namespace TwinRooms.Sdk.Store;

/// <summary>The result codes of the compliance check.</summary>
public static class ComplianceCodes
{
    /// <summary>
    /// Describe matches on these constants, so each needs a distinct value; a repeated one would
    /// not compile there.
    /// </summary>
    public const int LoginSuccess = 500;
    public const int Exited = 1000;
    public const int SwitchAccount = 1001;
    public const int PeriodRestrict = 1030;
    public const int DurationLimit = 1050;
    public const int AgeLimit = 1100;
    public const int InvalidClientOrNetworkError = 1200;
    public const int RealNameStop = 9002;

    /// <summary>What the stand-in shows the player for a code.</summary>
    public static string Describe(int code) => code switch
    {
        LoginSuccess => "防沉迷检查通过，祝你游戏愉快",
        Exited => "已退出防沉迷认证",
        SwitchAccount => "已选择切换账号",
        PeriodRestrict => "当前时段不可游戏",
        DurationLimit => "今日游戏时长已用完",
        AgeLimit => "年龄不符合游戏要求",
        InvalidClientOrNetworkError => "防沉迷服务暂不可用",
        RealNameStop => "已关闭实名认证",
        _ => $"防沉迷检查结果 {code}",
    };
}

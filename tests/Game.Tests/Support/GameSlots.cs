using Kestrune.UI;

namespace TwinRooms.Game.Tests;

/// <summary>The game's process-wide single instances, which a test stage frees before its first scene and after it ends.</summary>
public static class GameSlots
{
    public static void Free()
    {
        GameManager.instance = null;
        BaseUIManager.Instance = null;
        GameTimer.instance = null;
        LSM.instance = null;
        PanelsManager.instance = null;
        MusicManager.instance = null;
        ChallengePanelService.instance = null;
    }

    public static GamePanel Panel => BaseUIManager.Instance?._gamePanel ?? throw new InvalidOperationException("The level has no GamePanel.");
}

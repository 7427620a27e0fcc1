using TwinRooms.Engine;

/// <summary>Ends the game after this frame, with every scene unloaded and the settings written; the menu's "退出" is bound to it in the scene.</summary>
public class GameQuit : Component
{
    public void Quit()
    {
        Stage.Logger.Info("Quit from the menu");
        Stage.Quit();
    }
}

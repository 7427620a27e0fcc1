using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>The menu's "退出": ends the game after this frame, with every scene unloaded and settings written.</summary>
public class QuitButton : Component
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Quit);
        else Stage.Logger.Error($"QuitButton on '{Name}' needs a Button on its object.");
    }

    public void Quit()
    {
        Stage.Logger.Info("Quit from the menu");
        Stage.Quit();
    }
}

using TwinRooms.Engine;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>The pause panel of a level: opening it pauses the game; continue resumes, close returns to the menu.</summary>
public class SetPanel : Component
{
    public Button? continueButton;

    public Button? closeButton;

    protected override void Awake()
    {
        continueButton?.OnClick.AddListener(ContinueButton);
        closeButton?.OnClick.AddListener(CloseButton);
    }

    protected override void OnEnable() => EventHandler.PauseGame();

    public void ContinueButton()
    {
        EventHandler.PlayGame();
        GameObject.SetActive(false);
    }

    public void CloseButton()
    {
        EventHandler.PlayGame();
        GameObject.SetActive(false);
        LSM.instance?.LoadNextScene(SCENE_NAME.MAIN);
    }
}

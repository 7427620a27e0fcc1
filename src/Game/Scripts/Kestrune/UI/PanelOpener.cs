using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>
/// Opens a panel (the pause panel) from a button of the display or from a key; the key pressed again while the
/// panel is open continues the play. Over a result panel, or while an advert plays, the key does nothing.
/// </summary>
public class PanelOpener : Component
{
    public GameObject? panel;

    public Button? openButton;

    public Key key = Key.Escape;

    protected override void Awake() => openButton?.OnClick.AddListener(Open);

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key) || LevelIsOver() || AdvertPlaying()) return;
        if (panel is { ActiveSelf: true }) Continue();
        else Open();
    }

    private void Continue()
    {
        var setPanel = panel!.GetComponent<SetPanel>();
        if (setPanel != null) setPanel.ContinueButton();
        else panel.SetActive(false);
    }

    private bool LevelIsOver() =>
        Stage.Scenes.FindObjectOfType<WinPanel_LM>() != null || Stage.Scenes.FindObjectOfType<WinPanel_CM>() != null
        || Stage.Scenes.FindObjectOfType<LosePanel_CM>() != null || Stage.Scenes.FindObjectOfType<WinPanel>() != null;

    private static bool AdvertPlaying() => BaseUIManager.Instance?._gamePanel is { AdvertPlaying: true };

    public void Open()
    {
        if (panel != null && !panel.ActiveSelf) panel.SetActive(true);
    }
}

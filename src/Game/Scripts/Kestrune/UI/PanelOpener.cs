using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>Opens a panel (the pause panel) from a button of the display or from a key.</summary>
public class PanelOpener : Component
{
    public GameObject? panel;

    public Button? openButton;

    public Key key = Key.Escape;

    protected override void Awake() => openButton?.OnClick.AddListener(Open);

    protected override void Update()
    {
        if (key != Key.None && Input.GetKeyDown(key)) Open();
    }

    public void Open()
    {
        if (panel != null && !panel.ActiveSelf) panel.SetActive(true);
    }
}

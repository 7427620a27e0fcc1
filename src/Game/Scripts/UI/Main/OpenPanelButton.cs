/*
 * Binds the button on its own object to a push of targetPanel onto the PanelsManager, which is
 * looked up at each press and so need not exist yet in Awake.
 */
using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>A button that opens its panel on top of the menu's panel stack.</summary>
public class OpenPanelButton : Component
{
    [Display(Name = "目标面板")]
    public GameObject? targetPanel;

    protected override void Awake()
    {
        // Open is bound only past this check, which is why it can use targetPanel without a null
        // test.
        if (GetComponent<Button>() is not { } button || targetPanel == null)
        {
            Stage.Logger.Error($"OpenPanelButton on '{Name}' needs a Button on its object and a targetPanel.");
            return;
        }
        button.OnClick.AddListener(Open);
    }

    private void Open()
    {
        if (PanelsManager.instance == null) Stage.Logger.Error($"OpenPanelButton on '{Name}': the scene has no PanelsManager.");
        else PanelsManager.instance.PushPanel(targetPanel!);
    }
}

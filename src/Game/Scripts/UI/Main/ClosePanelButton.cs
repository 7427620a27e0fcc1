using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>A button that closes the top panel of the menu, whichever panel it sits on.</summary>
public class ClosePanelButton : Component
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => PanelsManager.instance?.RemovePanel());
        else Stage.Logger.Error($"ClosePanelButton on '{Name}' needs a Button on its object.");
    }
}

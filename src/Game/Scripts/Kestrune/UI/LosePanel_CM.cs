using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>The challenge lose panel: restarts the level or returns to the menu.</summary>
public class LosePanel_CM : Component
{
    public Button? restartButton;

    public Button? returnMainButton;

    protected override void Awake() => ResultPanelButtons.Bind(this, restartButton, returnMainButton);
}

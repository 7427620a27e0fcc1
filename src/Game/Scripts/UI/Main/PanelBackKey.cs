using TwinRooms.Engine;
using TwinRooms.Engine.Input;

/// <summary>The desktop's "back": Esc closes the menu's top panel, and on the root view does nothing.</summary>
public class PanelBackKey : Component
{
    public Key key = Key.Escape;

    protected override void Update()
    {
        if (Input.GetKeyDown(key) && PanelsManager.instance is { panels.Count: > 0 } manager) manager.RemovePanel();
    }
}

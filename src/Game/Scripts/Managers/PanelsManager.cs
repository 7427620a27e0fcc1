using TwinRooms.Engine;

/// <summary>The menu's open panels, the visible one on top. The root view is never on the stack.</summary>
public class PanelsManager : Component
{
    public static PanelsManager? instance;

    public Stack<GameObject> panels = new();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        panels = new Stack<GameObject>();
    }

    /// <summary>Hides the top panel and shows this one on top of it.</summary>
    public void PushPanel(GameObject obj)
    {
        if (panels.Count > 0) panels.Peek().SetActive(false);
        obj.SetActive(true);
        panels.Push(obj);
    }

    /// <summary>Closes the top panel and shows the one below it; with none open nothing changes.</summary>
    public void RemovePanel()
    {
        if (panels.Count == 0) return;
        panels.Pop().SetActive(false);
        if (panels.Count > 0) panels.Peek().SetActive(true);
    }

    /// <summary>A panel closes itself: through the stack when it is the top panel, so the one below shows again; otherwise it only hides.</summary>
    public static void Close(GameObject panel)
    {
        if (instance is { IsDestroyed: false, panels.Count: > 0 } manager && manager.panels.Peek() == panel) manager.RemovePanel();
        else panel.SetActive(false);
    }
}

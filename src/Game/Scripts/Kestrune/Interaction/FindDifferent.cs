using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

/// <summary>A findable object: a tap hides it and its counterpart in the other room and counts one find.</summary>
public class FindDifferent : Component
{
    /// <summary>The counterpart in the other copy of the room; it carries an outline.</summary>
    public GameObject? anotherObject;

    /// <summary>This difference's label in the in-level display, shown in test state.</summary>
    public GameObject? diffUI;

    protected override void Awake()
    {
        // No difference shows an outline until a hint asks for it.
        var outline = GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
    }

    protected override void OnPress()
    {
        if (Input.IsPointerOverUi) return;
        var panel = BaseUIManager.Instance?._gamePanel;
        if (panel == null)
        {
            Stage.Logger.Error($"'{Name}' was found but the scene has no outcome manager with a GamePanel to count it.");
            return;
        }
        anotherObject?.SetActive(false);
        panel.UpdateUI(this);
        GameObject.SetActive(false);
    }
}

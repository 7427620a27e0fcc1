namespace TwinRooms.Engine.UI;

/// <summary>Makes its active toggles one choice: at most one is on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The first active toggle of the group that is on.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < toggles.Count; i++)
                if (toggles[i].IsOn) return toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        for (var i = 0; i < toggles.Count; i++) toggles[i].SetFromGroup(false, notify);
    }

    internal bool Contains(Toggle toggle) => toggles.Contains(toggle);

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i] != keep) toggles[i].SetFromGroup(false, notify);
    }
}

using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

/// <summary>The outline and hint-list steps the props and chains share. Objects without an outline are skipped.</summary>
internal static class Highlight
{
    public static bool Has(GameObject? target) => target?.GetComponent<Outline>() != null;

    public static bool IsOn(GameObject? target) => target?.GetComponent<Outline>() is { Enabled: true };

    public static void Set(GameObject? target, bool on)
    {
        if (target?.GetComponent<Outline>() is { } outline) outline.Enabled = on;
    }

    /// <summary>Activates each target, switching on the outline of those that have one when asked.</summary>
    public static void Reveal(List<GameObject> targets, bool outlined)
    {
        foreach (var target in targets)
        {
            if (target == null) continue;
            // activate first: a difference switches its outline off when it wakes
            target.SetActive(true);
            if (outlined) Set(target, true);
        }
    }

    public static void RemoveFromHints(Component owner)
    {
        var panel = BaseUIManager.Instance?._gamePanel;
        if (panel != null) panel.RemoveObjFromTipUIItem(owner.GameObject);
        else owner.Stage.Logger.Error($"'{owner.Name}' found no level display to take it off the hint list; the scene needs an outcome manager with a GamePanel.");
    }
}

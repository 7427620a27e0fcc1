using System.Numerics;

namespace TwinRooms.Engine.UI;

/// <summary>
/// Finds on-screen controls the way a player names them: by the text on them (or their object's name), and
/// input fields by their placeholder. Only a control that a press at its centre would reach counts, so one
/// hidden under a panel is not found until the panel goes.
/// </summary>
public static class ControlFinder
{
    /// <summary>The active, interactable button or toggle labelled (or named) so that a press at its centre reaches.</summary>
    public static Selectable? FindPressable(Stage stage, string label, out Vector2 point)
    {
        foreach (var control in stage.Scenes.FindObjectsOfType<Selectable>())
            if (control is Button or Toggle && (control.Name == label || HasLabel(control, label)) && IsReachable(stage, control, out point))
                return control;
        point = default;
        return null;
    }

    /// <summary>The active, interactable input field whose placeholder text (or object name) is the label.</summary>
    public static InputField? FindField(Stage stage, string label, out Vector2 point)
    {
        foreach (var field in stage.Scenes.FindObjectsOfType<InputField>())
            if ((field.Name == label || (field.Placeholder is Text placeholder && placeholder.Value.Trim() == label)) && IsReachable(stage, field, out point))
                return field;
        point = default;
        return null;
    }

    /// <summary>Whether a press at the control's centre would go to it; the point is that centre (origin bottom left).</summary>
    public static bool IsReachable(Stage stage, Selectable control, out Vector2 point)
    {
        point = default;
        if (!control.IsInteractable) return false;
        var rect = (control.TargetGraphic?.RectTransform ?? control.GetComponent<RectTransform>())?.ScreenRect;
        if (rect is not { Width: > 0, Height: > 0 } r) return false;
        point = r.Center;
        return stage.Ui.SelectableAt(point) == control;
    }

    private static bool HasLabel(Selectable control, string label)
    {
        var texts = new List<Text>();
        control.GameObject.GetComponentsInChildren(texts);
        foreach (var text in texts)
            if (text.IsActiveAndEnabled && text.Value.Trim() == label && OwnerOf(text) == control) return true;
        return false;
    }

    // A text labels the nearest control at or above it: a backdrop button does not take the label of a
    // close button placed inside it.
    private static Selectable? OwnerOf(Text text)
    {
        for (var t = text.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is { } owner) return owner;
        return null;
    }
}

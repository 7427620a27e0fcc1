using TwinRooms.Engine.Input;

namespace TwinRooms.Engine.UI;

/// <summary>
/// The keyboard of a form: Tab moves the focus to the next of its fields (Shift+Tab to the one before, both
/// wrapping round), and Enter in one of its fields presses the submit button when that answers taps.
/// </summary>
public class FormNavigation : Component
{
    // The field ends its edit on Enter in the input step, before this runs; so remember the last frame's focus.
    private Selectable? focusedLastFrame;

    public List<InputField> Fields { get; set; } = new();

    public Button? Submit { get; set; }

    protected internal override void Update()
    {
        var focused = Stage.Ui.Selected;
        if (Input.GetKeyDown(Key.Tab) && focused is InputField field && Fields.IndexOf(field) is var at and >= 0)
        {
            var step = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1;
            for (var i = 1; i <= Fields.Count; i++)
            {
                var next = Fields[((at + step * i) % Fields.Count + Fields.Count) % Fields.Count];
                if (!next.IsInteractable) continue;
                Stage.Ui.Select(next);
                break;
            }
        }
        else if (Input.GetKeyDown(Key.Enter) && focusedLastFrame is InputField ended && Fields.Contains(ended)
            && Submit is { IsInteractable: true } submit)
        {
            submit.OnClick.Invoke();
        }
    }

    protected internal override void LateUpdate() => focusedLastFrame = Stage.Ui.Selected;

    protected internal override void OnDisable() => focusedLastFrame = null;
}

/*
 * Turns the pointer click that a control receives into an OnClick event.
 */
namespace TwinRooms.Engine.UI;

public class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected internal override void OnPointerClick() => OnClick.Invoke();
}

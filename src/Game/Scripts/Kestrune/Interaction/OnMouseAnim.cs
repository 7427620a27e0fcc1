using TwinRooms.Engine;

/// <summary>A press activates the target objects, every time; as a trigger the prop then goes away.</summary>
public class OnMouseAnim : Component
{
    public bool isTrigger;
    public List<GameObject> targetObjects = new();

    protected override void OnPress()
    {
        // a press on the display or a panel above the prop is not meant for it
        if (Input.IsPointerOverUi) return;
        foreach (var target in targetObjects) target?.SetActive(true);
        if (isTrigger) GameObject.SetActive(false);
    }
}

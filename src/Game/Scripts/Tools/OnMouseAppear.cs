using TwinRooms.Engine;

/// <summary>
/// A lid or cover: the first tap reveals the target objects, handing on the hint's highlight when the lid
/// had it; as a trigger the lid then goes away.
/// </summary>
public class OnMouseAppear : Component
{
    public bool isTrigger;
    public List<GameObject> targetObjects = new();
    public bool isMoused;

    protected override void Awake()
    {
        Highlight.Set(GameObject, false);
        isMoused = false;
    }

    protected override void OnPress()
    {
        // a tap on the display, the pause panel or an advert above the lid is not meant for it
        if (Input.IsPointerOverUi) return;
        Highlight.RemoveFromHints(this);
        if (targetObjects.Count > 0)
        {
            if (isMoused) return;
            var outlined = Highlight.IsOn(GameObject);
            Highlight.Reveal(targetObjects, outlined);
            if (outlined) Highlight.Set(GameObject, false);
            isMoused = true;
        }
        if (isTrigger) GameObject.SetActive(false);
    }
}

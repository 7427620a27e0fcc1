using TwinRooms.Engine;

/// <summary>Bound to a scene event (an animation's end): reveals its targets once, handing on the highlight.</summary>
public class WaitForAppera : Component
{
    public List<GameObject> targetObjects = new();
    public bool isOutline;

    protected override void Awake()
    {
        if (!Highlight.Has(GameObject)) return;
        Highlight.Set(GameObject, false);
        isOutline = true;
    }

    public void WaitAppera()
    {
        if (isOutline) Highlight.RemoveFromHints(this);
        if (targetObjects.Count == 0)
        {
            GameObject.SetActive(true);
            return;
        }
        var outlined = isOutline && Highlight.IsOn(GameObject);
        Highlight.Reveal(targetObjects, outlined);
        if (outlined) Highlight.Set(GameObject, false);
        targetObjects.Clear();
    }
}

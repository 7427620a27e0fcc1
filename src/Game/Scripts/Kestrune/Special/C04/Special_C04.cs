/*
 * Passes a hint on from this object to what it uncovers: Awake clears the object's own highlight,
 * so finding it on in WaitAppera means it was switched on since.
 */
using TwinRooms.Engine;

/// <summary>Bound to a scene event: reveals its targets and hands the hint's highlight to their grandchildren.</summary>
public class Special_C04 : Component
{
    public List<GameObject> targetObjects = new();

    protected override void Awake() => Highlight.Set(GameObject, false);

    public void WaitAppera()
    {
        Highlight.RemoveFromHints(this);
        if (!Highlight.IsOn(GameObject))
        {
            Highlight.Reveal(targetObjects, outlined: false);
            return;
        }
        foreach (var target in targetObjects)
        {
            if (target == null) continue;
            target.SetActive(true);
            var children = target.Transform;
            for (var c = 0; c < children.ChildCount; c++)
            {
                var child = children.GetChild(c);
                // Only the second level below a target is highlighted: two children with three
                // children each give six highlights, none on the children themselves.
                for (var g = 0; g < child.ChildCount; g++) Highlight.Set(child.GetChild(g).GameObject, true);
            }
        }
        Highlight.Set(GameObject, false);
    }
}

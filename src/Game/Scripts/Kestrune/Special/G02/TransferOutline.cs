using TwinRooms.Engine;

/// <summary>
/// Bound to a scene event: reveals its targets once and gives them the highlight while keeping its own, so
/// the hint points at the whole group.
/// </summary>
public class TransferOutline : Component
{
    public List<GameObject> targetObjects = new();
    public bool isTrigger;
    public bool isOutline;

    protected override void Awake()
    {
        if (!Highlight.Has(GameObject)) return;
        Highlight.Set(GameObject, false);
        isOutline = true;
    }

    public void Transfer()
    {
        if (isOutline) Highlight.RemoveFromHints(this);
        if (targetObjects.Count == 0)
        {
            GameObject.SetActive(true);
            return;
        }
        if (isOutline && Highlight.IsOn(GameObject))
        {
            foreach (var target in targetObjects)
            {
                if (target == null) continue;
                target.SetActive(true);
                if (!Highlight.Has(target)) continue;
                Highlight.Set(target, true);
                Stage.Logger.Info("1");
            }
        }
        else Highlight.Reveal(targetObjects, outlined: false);
        targetObjects.Clear();
        if (isTrigger) GameObject.SetActive(false);
    }
}

using TwinRooms.Engine;

/// <summary>Copies the highlight state that <see cref="obj"/> had when this component was switched on to its targets.</summary>
public class Special_F01 : Component
{
    public GameObject? obj;
    public List<GameObject> targetObjects = new();
    public bool isOutline;

    protected override void OnEnable()
    {
        if (Highlight.Has(obj)) isOutline = Highlight.IsOn(obj);
    }

    public void SetOutline()
    {
        foreach (var target in targetObjects) Highlight.Set(target, isOutline);
    }
}

using TwinRooms.Engine;

/// <summary>Bound to a scene event: gives the targets the highlight state that <see cref="obj"/> has at that moment.</summary>
public class ConnectOutline : Component
{
    public GameObject? obj;
    public List<GameObject> targetObjects = new();
    public bool isOutline;

    public void SetOutline()
    {
        if (Highlight.Has(obj)) isOutline = Highlight.IsOn(obj);
        foreach (var target in targetObjects) Highlight.Set(target, isOutline);
    }
}

using TwinRooms.Engine;

/// <summary>Bound to scene events: switches the outline of one object or of several on or off.</summary>
public class SetOutlineActive : Component
{
    public GameObject? targetObject;
    public List<GameObject> targetObjects = new();

    public void SetSingleOutlineActive() => Highlight.Set(targetObject, true);

    public void SetSingleOutlineInactive() => Highlight.Set(targetObject, false);

    public void SetMutiplyOutlineActive() => SetAll(true);

    public void SetMutiplyOutlineInactive() => SetAll(false);

    private void SetAll(bool on)
    {
        foreach (var target in targetObjects) Highlight.Set(target, on);
    }
}

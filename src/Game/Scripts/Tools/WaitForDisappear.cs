using TwinRooms.Engine;

/// <summary>Bound to a scene event: hides its targets once; afterwards, or with no targets, hides its own object.</summary>
public class WaitForDisappear : Component
{
    public List<GameObject> targetObjects = new();

    public void WaitDisappera()
    {
        if (targetObjects.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        foreach (var target in targetObjects) target?.SetActive(false);
        targetObjects.Clear();
    }
}

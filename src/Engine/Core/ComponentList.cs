namespace TwinRooms.Engine;

/// <summary>
/// A list that can change while it is walked: removals leave holes filled in after the walk,
/// and additions made during a walk wait for the next one.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> items = new();
    private int holes;
    private int walking;

    public int Count => items.Count;

    public void Add(Component c) => items.Add(c);

    public void Remove(Component c)
    {
        var index = items.IndexOf(c);
        if (index < 0) return;
        if (walking > 0) { items[index] = null; holes++; }
        else items.RemoveAt(index);
    }

    public void Walk(Action<Component> step)
    {
        walking++;
        var count = items.Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = items[i];
                if (c != null) step(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0)
            {
                items.RemoveAll(static c => c == null);
                holes = 0;
            }
        }
    }

    public void Clear() => items.Clear();
}

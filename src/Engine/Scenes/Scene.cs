/*
 * Holds a scene's root objects in order and governs how object trees enter, are searched and
 * leave. A tree is built detached and then passes through Add, which either hangs it under a
 * parent already in this scene or lists it as a root and activates it. Searches start from the
 * root list and walk downwards. Unload ends the scene by deactivating its active roots, destroying
 * them and emptying the list.
 */
namespace TwinRooms.Engine;

/// <summary>A loaded scene: its root objects in order, owned by one stage.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Stage stage, string name, string path, int buildIndex)
    {
        Stage = stage;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public Stage Stage { get; }
    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Creates an empty object under a parent (or at the root) of this scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        Add(go, parent);
        return go;
    }

    /// <summary>Places a tree built outside any scene into this one and brings it to life.</summary>
    public void Add(GameObject go, Transform? parent = null, bool worldPositionStays = false)
    {
        // Both checks come before any change, so a refused call leaves the tree and the root list
        // as they were.
        if (go.Scene != null) throw new InvalidOperationException($"'{go.Name}' already belongs to scene '{go.Scene.Name}'.");
        if (parent != null && parent.GameObject.Scene != this)
            throw new InvalidOperationException($"Parent '{parent.GameObject.Name}' is not in scene '{Name}'.");
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays);
            return;
        }
        // Activation comes last, so code woken by it already finds the object in this scene and
        // among its roots.
        go.MoveToScene(this);
        roots.Add(go);
        if (go.ActiveInHierarchy) Lifecycle.ActivateTree(go);
    }

    /// <summary>The first object with this name, depth first in scene order.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The check keeps a root from being listed twice, which would make Find and Unload visit it
    /// twice.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void Unload()
    {
        // Works on a copy, because a root list changed during the loop would make the enumeration
        // throw. Every active root is deactivated before the first one is destroyed.
        var all = roots.ToArray();
        foreach (var root in all) if (root.ActiveInHierarchy) Lifecycle.DeactivateTree(root, destroying: true);
        IsLoaded = false;
        foreach (var root in all) Lifecycle.DestroyNow(root);
        roots.Clear();
    }

    /// <summary>
    /// Testing ActiveSelf is enough, since the walk only gets below a parent that passed the same
    /// test; an inactive parent therefore hides its whole subtree. A destroyed match is passed
    /// over, but its children are still searched.
    /// </summary>
    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf) return null;
        if (go.Name == name && !go.IsDestroyed) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindIn(child.GameObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}

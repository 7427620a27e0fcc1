/*
 * Keeps an object's components in the order they were attached, together with its own active flag,
 * and turns changes of activity into lifecycle calls. Whether the object is really active is not
 * stored: ActiveInHierarchy works it out from the scene and the parent chain. A change therefore
 * notes the old answer first, makes the change, and lets OnHierarchyActiveMaybeChanged compare the
 * two and call Lifecycle only when they differ. Component lookups skip destroyed components.
 */
namespace TwinRooms.Engine;

/// <summary>A named node of a scene: a transform, an ordered list of components and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The scene holding this object; null for a template that has not been instantiated.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, under active parents, and in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || Scene == null || !Scene.IsLoaded) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // This must be read before the flag changes. Under an inactive parent it is false both
        // before and after, so no lifecycle step runs.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built elsewhere (a scene loader sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        // A component has one owner; attaching it again would leave it in two lists.
        if (component.IsAttached) throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.GameObject.Name}'.");
        component.Attach(this);
        // The component is listed before it is activated, so its own Awake can already find it
        // through GetComponent. On an inactive object, activation waits until the object becomes
        // active.
        components.Add(component);
        if (ActiveInHierarchy) Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null is let through on purpose: component is null whenever the result is false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended; what the caller's list already holds stays.
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An object without a scene never counts as active, so this test is skipped for it and a
        // template can still be searched.
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Only the object's own flag counts here, so an inactive parent above the starting object
        // does not empty the result, unlike in GetComponentInChildren.
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Sets the scene of this object and its subtree (used when attaching to a scene or re-parenting).</summary>
    internal void MoveToScene(Scene? scene)
    {
        // This only sets the field. ActiveInHierarchy can change with it, but no lifecycle step
        // runs from here.
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var nowActive = ActiveInHierarchy;
        if (nowActive == wasActive) return;
        if (nowActive) Lifecycle.ActivateTree(this);
        else Lifecycle.DeactivateTree(this);
    }
}

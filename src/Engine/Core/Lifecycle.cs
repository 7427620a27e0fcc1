/*
 * Moves components between the states held in their Awoken, Live and PendingStart flags and keeps
 * the stage's frame lists in step with them. Activate runs Awake once and goes on to Enable;
 * Enable and Disable are guarded by Live, so a repeated call does nothing. The tree methods handle
 * an object's components before its children. Within a stage, destruction is queued, and
 * DestroyNow does the actual work. Callbacks can change this same state, so conditions are tested
 * again after them.
 */
namespace TwinRooms.Engine;

/// <summary>The state changes of components: awake, enable, disable, destroy, in the engine's order.</summary>
internal static class Lifecycle
{
    public static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that switches its object off and on does not run
            // twice.
            c.Awoken = true;
            SafeCall.RunEntered(c, LifecycleStep.Awake);
            // Awake may have destroyed the component or deactivated its object; OnEnable must not
            // follow then.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.Live || c.IsDestroyed) return;
        // An earlier component's Awake can enable one that has not been awoken yet. Activate sets
        // Awoken and comes back here, so this cannot loop.
        if (!c.Awoken) { Activate(c); return; }
        // Live and the list entries are set before OnEnable runs, so a Disable from inside that
        // callback finds them and takes them out again.
        c.Live = true;
        var frame = c.Stage.Frame;
        if (c.Info.HasUpdate) frame.Updates.Add(c);
        if (c.Info.HasLateUpdate) frame.LateUpdates.Add(c);
        // Disable leaves a waiting PendingStart entry alone; the flag keeps a later Enable from
        // adding a second one.
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            frame.PendingStart.Add(c);
        }
        SafeCall.RunEntered(c, LifecycleStep.OnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        var frame = c.Stage.Frame;
        if (c.Info.HasUpdate) frame.Updates.Remove(c);
        if (c.Info.HasLateUpdate) frame.LateUpdates.Remove(c);
        SafeCall.RunEntered(c, LifecycleStep.OnDisable);
    }

    public static void ActivateTree(GameObject go)
    {
        var components = go.Components;
        // Walked by index with Count read each time, because Awake may add components. One that
        // was activated on being added is skipped by its flags.
        for (var i = 0; i < components.Count; i++)
        {
            if (!go.ActiveInHierarchy) return;
            Activate(components[i]);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && go.ActiveInHierarchy) ActivateTree(child);
        }
    }

    /// <summary>Disables a subtree; when not destroying, it stops as soon as an OnDisable made the object active again.</summary>
    public static void DeactivateTree(GameObject go, bool destroying = false)
    {
        var stage = go.Scene?.Stage;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!destroying && go.ActiveInHierarchy) return;
            var c = components[i];
            // Tasks stop even for a component that is not Live, where Disable returns at once.
            stage?.Tasks.StopAll(c);
            Disable(c);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!destroying && go.ActiveInHierarchy) return;
            var child = children[i].GameObject;
            if (child.ActiveSelf) DeactivateTree(child, destroying);
        }
    }

    public static void QueueDestroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyQueued) return;
        var stage = go.Scene?.Stage;
        // Without a stage there is no frame queue to join, so the object goes at once.
        if (stage == null) { DestroyNow(go); return; }
        go.DestroyQueued = true;
        stage.Frame.DestroyQueue.Add(go);
    }

    public static void QueueDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        var stage = c.GameObject.Scene?.Stage;
        if (stage == null) { DestroyNow(c); return; }
        // Components have no queued flag; for one queued twice, the second DestroyNow returns at
        // IsDestroyed.
        stage.Frame.ComponentDestroyQueue.Add(c);
    }

    public static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // OnDisable runs while the object still has its parent; OnDestroy comes after the detach.
        if (go.ActiveInHierarchy) DeactivateTree(go, destroying: true);
        go.Transform.DetachForDestroy();
        Release(go);
    }

    public static void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.GameObject.Scene?.Stage.Tasks.StopAll(c);
        Disable(c);
        if (c.Awoken) SafeCall.RunEntered(c, LifecycleStep.OnDestroy);
        c.MarkDestroyed();
        c.GameObject.RemoveComponent(c);
    }

    private static void Release(GameObject go)
    {
        var stage = go.Scene?.Stage;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            stage?.Tasks.StopAll(c);
            if (c.Awoken) SafeCall.RunEntered(c, LifecycleStep.OnDestroy);
            c.MarkDestroyed();
        }
        // The parent is marked before its children are released, so a child's OnDestroy already
        // sees it as destroyed.
        go.MarkDestroyed();
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Release(children[i].GameObject);
    }
}

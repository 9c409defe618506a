namespace Kerbside.Engine;

/// <summary>Activation, wake-up and removal of objects and components, with their hooks in a fixed order.</summary>
internal static class Lifecycle
{
    private static readonly List<GameObject> DestroyQueue = new();

    private static readonly List<Component> PendingStart = new(256);

    static Lifecycle() => ProcessState.Join(Reset);

    private static void Reset()
    {
        DestroyQueue.Clear();
        PendingStart.Clear();
    }

    /// <summary>Called whenever a component's enable hook has run: it starts before its next frame.</summary>
    internal static void NotifyEnabled(Component c)
    {
        if (c.Started || c.InPendingStart) return;
        c.InPendingStart = true;
        PendingStart.Add(c);
    }

    /// <summary>Runs the start hook of every enabled component that has not started, including ones those hooks create.</summary>
    internal static void RunStarts()
    {
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            if (c.Started || c.Destroyed)
            {
                c.InPendingStart = false;
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // Switched off again before its first frame: it starts when it is next enabled.
                c.InPendingStart = false;
                continue;
            }
            c.Started = true;
            c.InPendingStart = false;
            c.Start();
        }
        PendingStart.Clear();
    }

    /// <summary>Brings a subtree's hierarchy-active flags up to date after its own or its parent's change.</summary>
    internal static void PropagateActive(GameObject go, bool parentChainActive)
    {
        if (go.IsDestroyed) return;
        bool now = parentChainActive && go.ActiveSelf;
        if (now == go.ActiveInHierarchy)
        {
            // Its own flag kept it where it was; children follow this object, which did not change.
            return;
        }
        go.SetActiveInHierarchy(now);
        var comps = go.Components;
        // Components that hooks add meanwhile are woken or switched off by AddComponent itself.
        int count = comps.Count;
        if (now)
        {
            for (int i = 0; i < count && i < comps.Count; i++)
            {
                if (!go.ActiveInHierarchy || go.IsDestroyed) return; // a hook switched it off again
                AwakeAndEnable(comps[i]);
            }
        }
        else
        {
            for (int i = 0; i < count && i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed || !c.Awoken) continue;
                if (c is not Behaviour b || b.Enabled) c.OnDisable();
            }
            Coroutines.StopAllOn(go);
        }
        // Hooks may move or remove children while we walk them: walk a copy.
        var children = RentCopy(go.ChildList);
        for (int i = 0; i < children.Count; i++)
        {
            if (go.IsDestroyed) break;
            var child = children[i];
            if (child.Parent == go) PropagateActive(child, go.ActiveInHierarchy);
        }
        Return(children);
    }

    private static readonly Stack<List<GameObject>> SpareLists = new();

    private static List<GameObject> RentCopy(List<GameObject> source)
    {
        var list = SpareLists.Count > 0 ? SpareLists.Pop() : new List<GameObject>(16);
        list.AddRange(source);
        return list;
    }

    private static void Return(List<GameObject> list)
    {
        list.Clear();
        SpareLists.Push(list);
    }

    internal static void AwakeAndEnable(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c is not Behaviour b || b.Enabled)
        {
            c.OnEnable();
            NotifyEnabled(c);
        }
    }

    internal static void QueueDestroy(GameObject go)
    {
        if (go.IsDestroyed || go.PendingDestroy) return;
        go.PendingDestroy = true;
        DestroyQueue.Add(go);
    }

    internal static void FlushDestroyQueue()
    {
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            var go = DestroyQueue[i];
            if (!go.IsDestroyed) DestroyNow(go);
        }
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        TearDown(go);
        go.DetachFromParentForDestroy();
        go.Scene.MarkStructureChanged();
    }

    /// <summary>Disable and destroy hooks for a subtree, children first for destroy, then marks it all removed.</summary>
    private static void TearDown(GameObject go)
    {
        var wasActive = go.ActiveInHierarchy;
        var comps = go.Components;
        if (wasActive)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed || !c.Awoken) continue;
                if (c is not Behaviour b || b.Enabled) c.OnDisable();
            }
        }
        go.SetActiveInHierarchy(false);
        Coroutines.StopAllOn(go);
        var children = go.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) TearDown(children[i]);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Awoken) c.OnDestroy();
        }
        go.MarkDestroyed();
    }

    /// <summary>Wakes a freshly built scene: every active object in scene order.</summary>
    internal static void GoLive(Scene scene)
    {
        scene.IsLive = true;
        // A root that leaves while it wakes (marked to survive loads, removed) must not make us skip the next.
        var roots = RentCopy(scene.RootList);
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.Parent == null) PropagateActive(r, r.Scene.IsLive);
        }
        Return(roots);
    }

    /// <summary>Removes every object of an unloaded scene without running hooks in a half-torn scene order.</summary>
    internal static void Unload(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var r = roots[i];
            if (!r.IsDestroyed) TearDown(r);
        }
        roots.Clear();
        scene.IsLive = false;
        scene.DisposePhysics();
        scene.MarkStructureChanged();
    }
}

/*
 * Keeps the static lists through which scene objects and behaviours are started, walked and
 * destroyed. Reset must run first, since it makes the active and kept scenes that new objects and
 * AllRoots rely on. A behaviour enters through Created, waits until StartPass finds it active and
 * enabled, and is then offered to the three hook lists that Walk steps through. Destruction kills
 * objects at once in DestroyNow, while Flush works off the pending ones and sweeps dead entries
 * out of the lists.
 */
namespace Engine.Core;

/// <summary>The engine's object registry: scenes, behaviours in start order, pending destruction.</summary>
internal static class World
{
    internal static readonly List<Scene> Scenes = new();
    internal static Scene KeepScene;
    internal static Scene ActiveScene;
    internal static readonly List<EngineObject> PendingDestroy = new();
    internal static readonly List<Behaviour> AwaitingStart = new();
    internal static readonly List<Behaviour> StartOrder = new();
    internal static readonly BehaviourHooks Updating = new(nameof(Behaviour.Update));
    internal static readonly BehaviourHooks LateUpdating = new(nameof(Behaviour.LateUpdate));
    internal static readonly BehaviourHooks FixedUpdating = new(nameof(Behaviour.FixedUpdate));
    internal static readonly List<Behaviour> AllCreated = new();
    internal static bool Loading;
    internal static readonly List<SceneObject> KeptWhileLoading = new();

    /// <summary>
    /// The old roots are marked dead before the lists are cleared, because they are reached through
    /// those same scenes.
    /// </summary>
    internal static void Reset()
    {
        // Objects of an earlier run die without hooks, so statics that still hold them see them destroyed.
        foreach (var root in AllRootsOrEmpty()) MarkDead(root);
        Scenes.Clear();
        PendingDestroy.Clear();
        AwaitingStart.Clear();
        StartOrder.Clear();
        Updating.Order.Clear();
        LateUpdating.Order.Clear();
        FixedUpdating.Order.Clear();
        AllCreated.Clear();
        Loading = false;
        KeptWhileLoading.Clear();
        ActiveScene = new Scene("Untitled", "");
        Scenes.Add(ActiveScene);
        KeepScene = new Scene("KeepAcrossLoads", "");
    }

    /// <summary>
    /// KeepScene is null until the first Reset, so that run has no roots to mark.
    /// </summary>
    static IEnumerable<SceneObject> AllRootsOrEmpty() => KeepScene == null ? Array.Empty<SceneObject>() : AllRoots().ToArray();

    static void MarkDead(SceneObject o)
    {
        foreach (var c in o.ComponentList) c.Alive = false;
        foreach (var child in o.Transform.Children) MarkDead(child.SceneObject);
        o.Alive = false;
    }

    /// <summary>
    /// Roots are read lazily by index, so a root added to a scene during the walk is still reached;
    /// a caller that needs a fixed set copies it first.
    /// </summary>
    internal static IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in Scenes)
            for (int i = 0; i < s.Roots.Count; i++) yield return s.Roots[i];
        for (int i = 0; i < KeepScene.Roots.Count; i++) yield return KeepScene.Roots[i];
    }

    internal static void Created(Behaviour b)
    {
        AllCreated.Add(b);
        AwaitingStart.Add(b);
    }

    /// <summary>Starts every waiting behaviour that is active and enabled; later arrivals wait for the next frame.</summary>
    internal static void StartPass()
    {
        // With three waiting, a fourth created inside a Start lands at index 3, beyond this count,
        // and stays for the next pass.
        int n = AwaitingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var b = AwaitingStart[i];
            if (b == null || !b.Alive || b.DestroyPending || b.Started || !b.IsActiveAndEnabled) continue;
            // Set before Start runs, so a Start that throws is not tried again.
            b.Started = true;
            StartOrder.Add(b);
            Updating.Started(b);
            LateUpdating.Started(b);
            FixedUpdating.Started(b);
            // The slot is emptied rather than removed, which keeps the indexes of the entries
            // still to come.
            AwaitingStart[i] = null;
            Runtime.SafeCall(b.Start);
        }
        // Behaviours that were inactive or disabled stay here and are tried again on each pass.
        AwaitingStart.RemoveAll(b => b == null || !b.Alive || b.Started);
    }

    internal static void Walk(BehaviourHooks hooks, Action<Behaviour> hook)
    {
        var order = hooks.Order;
        int n = order.Count;
        for (int i = 0; i < n; i++)
        {
            var b = order[i];
            if (!b.Alive || b.DestroyPending || !b.IsActiveAndEnabled) continue;
            try { hook(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Broadcast(Action<Behaviour> hook)
    {
        // Goes over a copy, since a hook may create behaviours and so grow the list; unlike Walk,
        // it also reaches inactive and unstarted ones.
        foreach (var b in AllCreated.ToArray())
        {
            if (!b.Alive || b.DestroyPending) continue;
            try { hook(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Flush()
    {
        if (PendingDestroy.Count == 0 && !destroyedSinceFlush) return;
        destroyedSinceFlush = false;
        // Destroy hooks may destroy more; keep going until nothing is pending.
        for (int guard = 0; PendingDestroy.Count > 0 && guard < 64; guard++)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            // An earlier entry of the batch may have killed this one already, as a parent does its
            // child.
            foreach (var o in batch) if (o.Alive) DestroyNow(o);
        }
        StartOrder.RemoveAll(b => !b.Alive);
        Updating.Order.RemoveAll(b => !b.Alive);
        LateUpdating.Order.RemoveAll(b => !b.Alive);
        FixedUpdating.Order.RemoveAll(b => !b.Alive);
        AwaitingStart.RemoveAll(b => b == null || !b.Alive);
        AllCreated.RemoveAll(b => !b.Alive);
    }

    // An immediate destroy leaves dead behaviours in the lists until a flush drops them, which must not wait
    // for the next deferred destroy: until then they keep their objects, and whatever those hold, alive.
    static bool destroyedSinceFlush;

    /// <summary>
    /// Transform is matched before Component, its base type: destroying a transform takes its whole
    /// object along.
    /// </summary>
    internal static void DestroyNow(EngineObject o)
    {
        destroyedSinceFlush = true;
        switch (o)
        {
            case SceneObject so:
                // Hooks run while the tree is still attached to its parent; only the top is
                // detached afterwards.
                KillTree(so);
                so.Transform.DetachForDestroy();
                break;
            case Transform t:
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                c.Kill();
                c.SceneObject?.ComponentList.Remove(c);
                break;
            default:
                o.Alive = false;
                o.DestroyPending = false;
                o.OnDestroyed();
                break;
        }
    }

    /// <summary>
    /// An object's other components die first, then its children, then its transform, so the
    /// transform outlives what depends on it.
    /// </summary>
    static void KillTree(SceneObject so)
    {
        if (!so.Alive) return;
        // Copied because a hook run by Kill may change the component list.
        foreach (var c in so.ComponentList.ToArray())
            if (c.Alive && c is not Transform) c.Kill();
        foreach (var child in so.Transform.Children.ToArray()) KillTree(child.SceneObject);
        so.Transform.Kill();
        so.Alive = false;
        so.OnDestroyed();
    }
}

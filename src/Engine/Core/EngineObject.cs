namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null with the engine's
/// equality (==, !=, implicit bool) while plain reference tests still see the object.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }
    public virtual string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool Alive { get; internal set; } = true;

    internal bool DestroyPending { get; set; }

    public static bool IsAlive(EngineObject o) => o is not null && o.Alive;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || !a.Alive, bNull = b is null || !b.Alive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && !Alive;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame; none or an already destroyed object is ignored.</summary>
    public static void Destroy(EngineObject o)
    {
        if (!IsAlive(o) || o.DestroyPending) return;
        o.DestroyPending = true;
        World.PendingDestroy.Add(o);
    }

    public static void DestroyImmediate(EngineObject o)
    {
        if (!IsAlive(o)) return;
        World.DestroyNow(o);
    }

    /// <summary>First component of type T on an object active in the hierarchy, created or not, enabled or not.</summary>
    public static T FindFirstOfType<T>() where T : class
    {
        foreach (var root in World.AllRoots())
        {
            var found = FindIn<T>(root);
            if (found != null) return found;
        }
        return null;
    }

    static T FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy || !o.Alive) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && c.Alive && !c.DestroyPending) return t;
        foreach (var child in o.Transform.Children)
        {
            var f = FindIn<T>(child.SceneObject);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Moves a root object into the scene that survives scene loads; on a child it only warns.</summary>
    public static void KeepAcrossSceneLoads(EngineObject o)
    {
        var so = o as SceneObject ?? (o as Component)?.SceneObject;
        if (!IsAlive(so)) return;
        if (so.Transform.Parent != null)
        {
            Log.Warning("KeepAcrossSceneLoads only works for root objects.");
            return;
        }
        // Made while a scene builds, it would miss the waking of that scene's roots: it wakes right after them.
        if (World.Loading && so.Scene == World.ActiveScene) World.KeptWhileLoading.Add(so);
        so.MoveToScene(World.KeepScene);
    }

    /// <summary>Called when the object dies; assets release what they hold.</summary>
    protected internal virtual void OnDestroyed() { }
}

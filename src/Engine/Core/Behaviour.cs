using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with life-cycle hooks. The creation hook runs inside AddComponent on an active object
/// (or at first activation), then the enabled hook; start runs before the first update.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Created;
    internal bool Started;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Created || !Alive || DestroyPending || !SceneObject.ActiveInHierarchy) return;
            if (value) CallOnEnable();
            else CallOnDisable();
        }
    }

    public bool IsActiveAndEnabled => Alive && enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Runs the routine to its first yield now, then resumes it as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (!Alive || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the object '{Name}' is inactive or destroyed.");
            return null;
        }
        return CoroutineRunner.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine) => CoroutineRunner.Stop(routine);

    Dictionary<string, Action<string>> handlers;

    /// <summary>Makes a method reachable by name: engine messages and delayed self-calls find it here.</summary>
    public void RegisterMessageHandler(string method, Action<string> handler)
    {
        handlers ??= new Dictionary<string, Action<string>>(StringComparer.Ordinal);
        handlers[method] = handler;
    }

    internal bool TryGetHandler(string method, out Action<string> handler)
    {
        handler = null;
        return handlers != null && method != null && handlers.TryGetValue(method, out handler);
    }

    /// <summary>Calls the registered method after this many seconds of game time.</summary>
    public void Invoke(string method, float seconds) => DelayedCalls.Schedule(this, method, seconds);
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string method) => DelayedCalls.Cancel(this, method);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
    public bool IsInvoking(string method) => DelayedCalls.IsPending(this, method);
    public void StopAllCoroutines() => CoroutineRunner.StopAll(this);

    // Enabling and disabling are frequent (pooled HUD, bullets shown and hidden), so these hooks are called
    // without making a delegate each time; a throwing hook is logged as SafeCall does.
    void CallOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void CallOnDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal override void HierarchyActivated()
    {
        if (!Created)
        {
            Created = true;
            World.Created(this);
            Runtime.SafeCall(OnCreate);
            if (!Alive || DestroyPending) return;
        }
        if (enabled && SceneObject.ActiveInHierarchy) CallOnEnable();
    }

    internal override void HierarchyDeactivated()
    {
        if (Created && enabled) CallOnDisable();
        CoroutineRunner.StopAll(this);
    }

    internal override void Kill()
    {
        if (Created && enabled && SceneObject.ActiveInHierarchy) CallOnDisable();
        if (Created) Runtime.SafeCall(OnDestroy);
        CoroutineRunner.StopAll(this);
        base.Kill();
    }
}

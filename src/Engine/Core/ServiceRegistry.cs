namespace Engine.Core;

/// <summary>
/// The runtime's services in their one start order: the engine's own first, then those the host and the
/// systems on it registered, each once.
/// </summary>
internal sealed class ServiceRegistry
{
    IReadOnlyList<IEngineService> engine;
    readonly List<IEngineService> registered = new();

    /// <summary>False when the service was registered already.</summary>
    public bool Add(IEngineService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (registered.Contains(service)) return false;
        registered.Add(service);
        return true;
    }

    public void Start(RuntimeOptions options)
    {
        engine ??= EngineServices.All();
        foreach (var s in engine) s.Start(options);
        // By index: a service may register another while it starts, which then starts after it.
        for (int i = 0; i < registered.Count; i++) registered[i].Start(options);
    }

    /// <summary>Stops every service, the last started first; one that fails does not keep the rest from stopping.</summary>
    public void Stop()
    {
        for (int i = registered.Count - 1; i >= 0; i--) Runtime.SafeCall(registered[i].Stop);
        if (engine == null) return;
        for (int i = engine.Count - 1; i >= 0; i--) Runtime.SafeCall(engine[i].Stop);
    }
}

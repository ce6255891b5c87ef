namespace Engine.Core;

/// <summary>A service made of two calls, for state kept in static classes.</summary>
internal sealed class ServiceHooks : IEngineService
{
    readonly Action<RuntimeOptions> start;
    readonly Action stop;

    public ServiceHooks(Action<RuntimeOptions> start, Action stop)
    {
        this.start = start;
        this.stop = stop;
    }

    /// <summary>A service whose one reset both begins and ends a run.</summary>
    public static ServiceHooks Resetting(Action reset) => new(_ => reset(), reset);

    public void Start(RuntimeOptions options) => start?.Invoke(options);
    public void Stop() => stop?.Invoke();
}

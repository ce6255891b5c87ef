namespace Engine.Core;

/// <summary>
/// A part of the engine or of a system on it that keeps state for one run of the runtime. The runtime starts
/// its services in the order they were registered and stops them in the reverse order.
/// </summary>
public interface IEngineService
{
    /// <summary>Called when the runtime starts, after the services registered before this one.</summary>
    void Start(RuntimeOptions options);

    /// <summary>Called when the runtime stops: forgets everything of the run, so the next start begins fresh.</summary>
    void Stop();
}

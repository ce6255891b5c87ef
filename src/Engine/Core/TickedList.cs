namespace Engine.Core;

/// <summary>
/// Components an engine service steps once per frame at one phase of the frame, in the order they joined; an
/// exception from one is logged and the rest still step. It is one of the engine's services: a start hooks it
/// into its phase, a stop empties it.
/// </summary>
public sealed class TickedList<T> : IEngineService where T : Behaviour
{
    readonly FramePhase phase;
    readonly List<T> items = new();
    readonly Action<T> step;
    readonly Action afterAll;
    readonly Action tick;

    /// <param name="step">What each active and enabled item does, in joining order.</param>
    /// <param name="afterAll">What follows the items in the same phase, if anything.</param>
    public TickedList(FramePhase phase, Action<T> step, Action afterAll = null)
    {
        this.phase = phase;
        this.step = step;
        this.afterAll = afterAll;
        tick = Tick;
    }

    public void Start(RuntimeOptions options) => Runtime.AddTicker(phase, tick);
    public void Stop() => items.Clear();

    public int Count => items.Count;

    public void Add(T item) { if (item is not null && !items.Contains(item)) items.Add(item); }
    public void Remove(T item) => items.Remove(item);

    void Tick()
    {
        // By index over the count at the start: one that joins during the pass steps from the next frame.
        int n = items.Count;
        for (int i = 0; i < n && i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsActiveAndEnabled) continue;
            try { step(item); }
            catch (Exception e) { Log.Exception(e); }
        }
        afterAll?.Invoke();
    }
}

namespace Engine.Core;

/// <summary>
/// Components an engine service steps once per frame at one phase of the frame, in the order they joined; an
/// exception from one is logged and the rest still step. It is one of the engine's services: a start hooks it
/// into its phase, a stop empties it. An item whose step says it has nothing left to do leaves until it joins
/// again.
/// </summary>
public sealed class TickedList<T> : IEngineService where T : Behaviour
{
    readonly FramePhase phase;
    // A plain array rather than a list: the pass reads it once per item, and membership is by reference, not
    // by the objects' own equality (a virtual call on every entry of a join or a leave).
    T[] items = new T[16];
    int count;
    readonly Action<T> step;
    readonly Func<T, bool> stepOrLeave;
    readonly Action afterAll;
    readonly Action tick;

    /// <param name="step">What each active and enabled item does, in joining order.</param>
    /// <param name="afterAll">What follows the items in the same phase, if anything.</param>
    public TickedList(FramePhase phase, Action<T> step, Action afterAll = null) : this(phase, afterAll) => this.step = step;

    /// <param name="stepOrLeave">What each active and enabled item does, in joining order; false: the item leaves.</param>
    /// <param name="afterAll">What follows the items in the same phase, if anything.</param>
    public TickedList(FramePhase phase, Func<T, bool> stepOrLeave, Action afterAll = null) : this(phase, afterAll) => this.stepOrLeave = stepOrLeave;

    TickedList(FramePhase phase, Action afterAll)
    {
        this.phase = phase;
        this.afterAll = afterAll;
        tick = Tick;
    }

    public void Start(RuntimeOptions options) => Runtime.AddTicker(phase, tick);
    public void Stop()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    public int Count => count;

    public void Add(T item)
    {
        if (item is null || IndexOf(item) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    public void Remove(T item)
    {
        int i = IndexOf(item);
        if (i >= 0) RemoveAt(i);
    }

    int IndexOf(T item)
    {
        var all = items;
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(all[i], item)) return i;
        return -1;
    }

    void RemoveAt(int i)
    {
        count--;
        if (i < count) Array.Copy(items, i + 1, items, i, count - i);
        items[count] = null;
    }

    void Tick()
    {
        // By index over the count at the start: one that joins during the pass steps from the next frame.
        int n = count;
        for (int i = 0; i < n && i < count; i++)
        {
            var item = items[i];
            if (!item.IsActiveAndEnabled) continue;
            try
            {
                if (step != null) step(item);
                else if (!stepOrLeave(item) && ReferenceEquals(items[i], item))
                {
                    // The next item moves into this slot and steps next, as if this one had never been here.
                    RemoveAt(i);
                    i--;
                    n--;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
        afterAll?.Invoke();
    }
}

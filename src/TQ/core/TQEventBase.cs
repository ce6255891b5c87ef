namespace TQ;

/// <summary>
/// A list of listeners that may be changed while it is invoked: removal blanks a slot, and the blanks
/// are squeezed out in a later frame by a one-shot action.
/// </summary>
public class TQEventBase
{
    protected readonly List<Delegate> delegates;
    bool removed;
    protected int delegateLength;

    public TQEventBase(int length) { delegates = new List<Delegate>(length); }

    public void AddListener(Delegate del) => delegates.Add(del);

    public void RemoveListener(Delegate del)
    {
        int n = delegates.Count;
        for (int i = 0; i < n; i++)
        {
            var d = delegates[i];
            if (d == null || !d.Equals(del)) continue;
            removed = true;
            delegates[i] = null;
            MonoSingleton<TQMain>.Instance.OneShotManager.AddOneShot(Execute);
        }
    }

    public int CallbackCount() => delegates.Count;

    public void Clear()
    {
        delegateLength = 0;
        delegates.Clear();
        removed = false;
    }

    void Execute()
    {
        if (!removed) return;
        removed = false;
        delegates.RemoveAll(d => d == null);
    }
}

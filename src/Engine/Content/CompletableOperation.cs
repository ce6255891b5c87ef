namespace Engine.Content;

/// <summary>
/// An operation that completes once, on the main thread, and tells its listeners then; a listener added
/// after completion runs at once. A listener that fails is logged and the others still run.
/// </summary>
public abstract class CompletableOperation<TSelf> : AsyncOperation where TSelf : CompletableOperation<TSelf>
{
    Action<TSelf> completed;
    bool done;

    public override bool IsDone => done;

    public event Action<TSelf> Completed
    {
        add
        {
            if (done) value?.Invoke((TSelf)this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void MarkDone()
    {
        if (done) return;
        done = true;
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (Action<TSelf> h in handlers.GetInvocationList()) Runtime.SafeCall(() => h((TSelf)this));
    }
}

namespace Engine;

/// <summary>A web request in flight; <see cref="Completed"/> is raised on the main thread, from the frame pump.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    Action<WebRequestAsyncOperation> completed;

    internal WebRequestAsyncOperation(WebRequest request) { WebRequest = request; }

    public WebRequest WebRequest { get; }

    public override bool IsDone => WebRequest.IsDone;

    /// <summary>Raised once when the request completes; added after that, it runs at once.</summary>
    public event Action<WebRequestAsyncOperation> Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void RaiseCompleted()
    {
        var h = completed;
        completed = null;
        if (h != null) Runtime.SafeCall(() => h(this));
    }
}

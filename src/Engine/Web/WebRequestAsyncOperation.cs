namespace Engine.Web;

/// <summary>A web request in flight; <see cref="CompletableOperation{T}.Completed"/> is raised on the main thread, from the frame pump.</summary>
public sealed class WebRequestAsyncOperation : CompletableOperation<WebRequestAsyncOperation>
{
    internal WebRequestAsyncOperation(WebRequest request) { WebRequest = request; }

    public WebRequest WebRequest { get; }

    internal void RaiseCompleted() => MarkDone();
}

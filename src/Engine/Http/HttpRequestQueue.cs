#nullable enable
namespace Engine.Http;

/// <summary>
/// Runs at most a given number of requests at once, the rest waiting in the order given. When a transfer
/// ends, the next waiting one starts at once on the thread that ended it, not at the next frame; every
/// handler still runs on the main thread.
/// </summary>
public sealed class HttpRequestQueue
{
    readonly object gate = new();
    readonly Queue<HttpRequest> waiting = new();
    int running;

    public HttpRequestQueue(int concurrency)
    {
        if (concurrency < 1) throw new ArgumentOutOfRangeException(nameof(concurrency));
        Concurrency = concurrency;
    }

    public int Concurrency { get; }

    /// <summary>Requests given and not yet started.</summary>
    public int Waiting { get { lock (gate) return waiting.Count; } }

    /// <summary>Transfers in flight.</summary>
    public int Running { get { lock (gate) return running; } }

    /// <summary>Sends the request through this queue (see <see cref="HttpRequest.Send(HttpRequestQueue)"/>).</summary>
    internal void Add(HttpRequest request, Action start)
    {
        lock (gate)
        {
            if (running >= Concurrency)
            {
                waiting.Enqueue(request);
                request.QueuedStart = start;
                return;
            }
            running++;
        }
        start();
    }

    /// <summary>A transfer has ended: its slot goes to the first waiting request.</summary>
    internal void TransferEnded()
    {
        Action start;
        lock (gate)
        {
            if (waiting.Count == 0)
            {
                running--;
                return;
            }
            var next = waiting.Dequeue();
            start = next.QueuedStart;
            next.QueuedStart = null;
        }
        start();
    }
}

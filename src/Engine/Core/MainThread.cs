using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>Hands work from any thread to the main thread, which drains the queue at the start of each frame.</summary>
public static class MainThread
{
    static int mainThreadId = Environment.CurrentManagedThreadId;
    static ConcurrentQueue<Action> queue = new();

    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action action)
    {
        if (action != null) queue.Enqueue(action);
    }

    internal static void Bind() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Reset()
    {
        queue = new ConcurrentQueue<Action>();
        Bind();
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
            Runtime.SafeCall(a);
    }
}

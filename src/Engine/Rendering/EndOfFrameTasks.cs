namespace Engine.Rendering;

/// <summary>
/// One-shot tasks run at the end of the frame, after everything was drawn and before the swap: the screen
/// still holds the finished frame, so screenshots read it here.
/// </summary>
public static class EndOfFrameTasks
{
    static readonly List<Action> pending = new();
    static readonly List<Action> running = new();

    /// <summary>Runs <paramref name="task"/> once at the end of the current frame.</summary>
    public static void Add(Action task)
    {
        if (task != null) pending.Add(task);
    }

    public static int Count => pending.Count;

    internal static void Run()
    {
        if (pending.Count == 0) return;
        // Tasks added while these run wait for the next frame's end.
        running.AddRange(pending);
        pending.Clear();
        foreach (var t in running) Runtime.SafeCall(t);
        running.Clear();
    }

    internal static void Reset()
    {
        pending.Clear();
        running.Clear();
    }
}

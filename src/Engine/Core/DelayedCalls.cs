namespace Engine.Core;

/// <summary>Calls of a behaviour's registered methods after a delay in scaled game time.</summary>
internal static class DelayedCalls
{
    sealed class Pending
    {
        public Behaviour Owner;
        public string Method;
        public double Due;
    }

    static readonly List<Pending> pending = new();

    internal static void Reset() => pending.Clear();

    internal static void Schedule(Behaviour owner, string method, float seconds) =>
        pending.Add(new Pending { Owner = owner, Method = method, Due = Time.GameTime + Math.Max(0, seconds) });

    internal static void Cancel(Behaviour owner, string method) =>
        pending.RemoveAll(p => p.Owner == owner && (method == null || p.Method == method));

    internal static bool IsPending(Behaviour owner, string method) =>
        pending.Exists(p => p.Owner == owner && (method == null || p.Method == method));

    /// <summary>Runs due calls in the update phase; disabling does not stop them, destruction does.</summary>
    internal static void Tick()
    {
        if (pending.Count == 0) return;
        pending.RemoveAll(p => !p.Owner.Alive);
        var due = pending.FindAll(p => p.Due <= Time.GameTime);
        if (due.Count == 0) return;
        pending.RemoveAll(p => due.Contains(p));
        foreach (var p in due)
            if (p.Owner.Alive && p.Owner.TryGetHandler(p.Method, out var h)) Runtime.SafeCall(() => h(null));
    }
}

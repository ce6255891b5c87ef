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
        pending.Add(new Pending { Owner = owner, Method = method, Due = Time.GameTimeAsDouble + Math.Max(0, seconds) });

    internal static void Cancel(Behaviour owner, string method) =>
        pending.RemoveAll(p => p.Owner == owner && (method == null || p.Method == method));

    internal static bool IsPending(Behaviour owner, string method) =>
        pending.Exists(p => p.Owner == owner && (method == null || p.Method == method));

    static readonly List<Pending> due = new();

    /// <summary>Runs due calls in the update phase; disabling does not stop them, destruction does.</summary>
    internal static void Tick()
    {
        if (pending.Count == 0) return;
        // Walked by hand into a kept list: a waiting call costs nothing per frame until it is due.
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (!p.Owner.Alive) { pending.RemoveAt(i); continue; }
            if (p.Due > Time.GameTimeAsDouble) continue;
            due.Add(p);
            pending.RemoveAt(i);
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var p = due[i];
            if (p.Owner.Alive && p.Owner.TryGetHandler(p.Method, out var h)) Runtime.SafeCall(() => h(null));
        }
        due.Clear();
    }
}

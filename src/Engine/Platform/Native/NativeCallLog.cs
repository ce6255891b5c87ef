namespace Engine.Platform.Native;

/// <summary>Every call the desktop stand-ins received, in the order they came; tests read it.</summary>
public static class NativeCallLog
{
    static readonly List<NativeCall> calls = new();

    public static void Record(NativeCall call)
    {
        lock (calls) calls.Add(call);
    }

    public static IReadOnlyList<NativeCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    /// <summary>The calls of one foreign class, optionally of one method.</summary>
    public static List<NativeCall> Of(string className, string method = null)
    {
        lock (calls) return calls.Where(c => c.Class == className && (method == null || c.Method == method)).ToList();
    }

    public static void Clear()
    {
        lock (calls) calls.Clear();
    }
}

/*
 * Log.Write adds lines here until Dispose unregisters the capture; what was recorded stays
 * readable afterwards.
 */
namespace Engine.Core;

/// <summary>Records log lines for tests and tools; thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogType Type, string Message)> lines = new();

    internal void Add(LogType type, string message)
    {
        lock (lines) lines.Add((type, message));
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        // A copy taken under the lock, so callers can enumerate while other threads keep logging.
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>
    /// Case-sensitive; a null type matches every kind.
    /// </summary>
    public bool Contains(string fragment, LogType? type = null) =>
        Lines.Any(l => l.Message.Contains(fragment) && (type == null || l.Type == type));

    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment));

    public void Dispose() => Log.Release(this);
}

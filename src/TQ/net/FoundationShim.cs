// Temporary stand-ins for the engine layer and the system foundation until they land; removed on merge.
using System.Collections.Concurrent;

namespace Engine
{
    public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

    public static class Log
    {
        /// <summary>
        /// Entries stay in memory until a reader dequeues them; the concurrent queue lets several
        /// threads append without a lock.
        /// </summary>
        public static readonly ConcurrentQueue<(LogType, string)> Lines = new();
        public static void Info(string m) => Write(LogType.Log, m);
        public static void Warning(string m) => Write(LogType.Warning, m);
        public static void Error(string m) => Write(LogType.Error, m);
        public static void Exception(System.Exception e) => Write(LogType.Exception, e.ToString());
        /// <summary>
        /// The stackTrace argument is accepted but not stored.
        /// </summary>
        public static void Write(LogType type, string message, string stackTrace = null) => Lines.Enqueue((type, message));
    }

    /// <summary>
    /// Settings live in memory only, so every read returns its default until Set is called for that
    /// key.
    /// </summary>
    public static class AppConfig
    {
        static readonly ConcurrentDictionary<string, string> values = new();
        public static string GetString(string key, string def) => values.TryGetValue(key, out var v) ? v : def;
        /// <summary>
        /// A value that does not parse counts as missing: "abc" gives def, not 0 or an exception.
        /// </summary>
        public static int GetInt(string key, int def) => values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : def;
        public static bool GetBool(string key, bool def) => values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : def;
        public static void Set(string key, string value) => values[key] = value;
    }
}

namespace TQ
{
    public static class TQLog
    {
        public static void Log(string m) => Engine.Log.Info(m);
        public static void LogWarning(string m) => Engine.Log.Warning(m);
        public static void LogError(string m) => Engine.Log.Error(m);
        /// <summary>
        /// Returns true when the condition failed, so a caller can write if (LogAssert(ok, "..."))
        /// return;.
        /// </summary>
        public static bool LogAssert(bool condition, string m) { if (!condition) Engine.Log.Error(m); return !condition; }
    }

    /// <summary>
    /// The hooks are empty rather than abstract, so a manager overrides only those it needs.
    /// </summary>
    public class ManagerBase
    {
        public virtual void Init() { }
        public virtual void Update() { }
        public virtual void LateUpdate() { }
        public virtual void Destroy() { }
    }
}

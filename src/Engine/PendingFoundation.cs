// Stand-in for the engine foundation until it is merged; removed then.
using System.Collections.Concurrent;
namespace Engine
{
    public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

    public static class Log
    {
        public static void Info(string m) => Write(LogType.Log, m);
        public static void Warning(string m) => Write(LogType.Warning, m);
        public static void Error(string m) => Write(LogType.Error, m);
        public static void Exception(Exception e) => Write(LogType.Exception, e.ToString());
        /// <summary>
        /// The other methods of this class all end here, and the output goes to standard error, so
        /// standard output carries no log text.
        /// </summary>
        public static void Write(LogType type, string message, string stackTrace = null) => Console.Error.WriteLine($"{type}: {message}");
    }

    public static class MainThread
    {
        static readonly ConcurrentQueue<Action> queue = new();
        public static void Post(Action a) => queue.Enqueue(a);
        /// <summary>
        /// Runs the queued actions in posting order on the calling thread. An action that posts
        /// another gets it run in this same drain; one that throws ends the drain and leaves the
        /// rest queued.
        /// </summary>
        internal static void Drain() { while (queue.TryDequeue(out var a)) a(); }
    }

    public static class Runtime
    {
        public static void Start(object options = null) { MainThread.Drain(); }
        public static void Step(double dt) => MainThread.Drain();
    }
}

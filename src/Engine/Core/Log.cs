using System.Text.RegularExpressions;

namespace Engine.Core;

/// <summary>
/// The engine log. Callable from any thread; the <see cref="MessageReceived"/> event is raised only for
/// lines written on the main thread, and a line logged from inside a handler is delivered after it returns.
/// </summary>
public static partial class Log
{
    public static event Action<string, string, LogType> MessageReceived;

    static readonly object sinkLock = new();
    static readonly List<LogCapture> captures = new();
    static readonly Queue<(string, string, LogType)> pendingEvents = new();
    static bool dispatching;
    static TextWriter fileSink;

    /// <summary>Whether lines go to the console (the player turns it on; tests keep it quiet).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Lines the console leaves out (the file, captures and handlers still get them); null leaves out none.</summary>
    public static Func<LogType, string, bool> ConsoleOmits { get; set; }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);
    public static void Assert(string message) => Write(LogType.Assert, message);

    public static void Exception(Exception e)
    {
        if (e == null) return;
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
    }

    public static void Write(LogType type, string message, string stackTrace = null)
    {
        message ??= "";
        stackTrace ??= "";
        lock (sinkLock)
        {
            if (ConsoleOutput && ConsoleOmits?.Invoke(type, message) != true)
            {
                var w = type is LogType.Log ? Console.Out : Console.Error;
                w.WriteLine(Prefix(type) + message);
            }
            fileSink?.WriteLine(Prefix(type) + StripMarkup(message));
            foreach (var c in captures) c.Add(type, message);
        }
        if (!MainThread.IsCurrent) return;
        // A runtime started on another thread moves the main thread, so two threads may both pass the test
        // above for a moment: the queue and the flag are kept under a lock of their own.
        lock (pendingEvents)
        {
            pendingEvents.Enqueue((message, stackTrace, type));
            if (dispatching) return;
            dispatching = true;
        }
        try
        {
            while (true)
            {
                (string m, string s, LogType t) line;
                lock (pendingEvents)
                {
                    if (!pendingEvents.TryDequeue(out line)) { dispatching = false; return; }
                }
                var handler = MessageReceived;
                if (handler == null) continue;
                foreach (Action<string, string, LogType> h in handler.GetInvocationList())
                {
                    // A failing handler must not take the log down with it; it is reported on the console only.
                    try { h(line.m, line.s, line.t); }
                    catch (Exception e) { lock (sinkLock) Console.Error.WriteLine("[Exception] log handler: " + e.Message); }
                }
            }
        }
        catch
        {
            lock (pendingEvents) dispatching = false;
            throw;
        }
    }

    /// <summary>Also writes every line, without colour markup, to the given file.</summary>
    public static void OpenFile(string path)
    {
        lock (sinkLock)
        {
            fileSink?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            fileSink = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    /// <summary>Starts recording every line written, from any thread, until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (sinkLock) captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (sinkLock) captures.Remove(c);
    }

    internal static void ResetHandlers()
    {
        MessageReceived = null;
        lock (pendingEvents)
        {
            pendingEvents.Clear();
            dispatching = false;
        }
    }

    static string Prefix(LogType t) => t switch
    {
        LogType.Log => "",
        LogType.Warning => "[Warning] ",
        LogType.Error => "[Error] ",
        LogType.Assert => "[Assert] ",
        _ => "[Exception] ",
    };

    public static string StripMarkup(string s) => MarkupRegex().Replace(s, "");

    [GeneratedRegex("</?color(=[^>]*)?>")]
    private static partial Regex MarkupRegex();
}

namespace Engine.Scripting;

/// <summary>Where script errors that nobody can catch (callbacks from C#, coroutines) are reported.</summary>
public static class LuaLog
{
    /// <summary>Receives (message, Lua traceback). Tests and the host may replace it.</summary>
    public static Action<string, string> ExceptionSink = (m, t) => Console.Error.WriteLine(m + "\n" + t);

    internal static void Exception(string message, string traceback)
    {
        try { ExceptionSink?.Invoke(message, traceback); }
        catch { /* a failing log sink must not break the frame */ }
    }
}

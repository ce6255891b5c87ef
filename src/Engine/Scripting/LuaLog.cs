namespace Engine.Scripting;

/// <summary>
/// Script errors that no script can catch (callbacks from C#, coroutines) go to the engine log as
/// exceptions, with the Lua traceback as the stack trace, so that they also reach the scripts' log hook.
/// </summary>
internal static class LuaLog
{
    internal static void Exception(string message, string traceback) => Log.Write(LogType.Exception, message, traceback);
}

/*
 * Maps three script entry points one to one onto the engine log's levels.
 */
namespace Http;

/// <summary>Log lines for scripts, written unchanged.</summary>
public static class HttpDebug
{
    public static void Log(string msg) => Engine.Core.Log.Info(msg);
    public static void LogError(string msg) => Engine.Core.Log.Error(msg);
    public static void LogWarning(string msg) => Engine.Core.Log.Warning(msg);
}

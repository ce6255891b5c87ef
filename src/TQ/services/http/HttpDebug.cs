namespace Http
{
    /// <summary>Log lines for scripts, written unchanged.</summary>
    public static class HttpDebug
    {
        public static void Log(string msg) => Engine.Log.Info(msg);
        public static void LogError(string msg) => Engine.Log.Error(msg);
        public static void LogWarning(string msg) => Engine.Log.Warning(msg);
    }
}

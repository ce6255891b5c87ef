using System.Globalization;

namespace TQ;

/// <summary>The one logging front of the system: time-stamped lines into the engine log.</summary>
public static class TQLog
{
    public static bool DEBUG_RESMGR = false;
    public static bool DEBUG_GAME_LAUNCH = true;

    public static void Log(string text, params object[] par) => Engine.Core.Log.Info(GetLogString(text, par));
    public static void LogWarning(string text, params object[] par) => Engine.Core.Log.Warning(GetLogString(text, par));
    public static void LogError(string text, params object[] par) => Engine.Core.Log.Error(GetLogString(text, par));

    public static void LogDebug(bool condition, string color, string text, params object[] par)
    {
        if (condition) Engine.Core.Log.Info(GetColorLogString(color, text, par));
    }

    public static void LogDebug(string color, string text, params object[] par) =>
        Engine.Core.Log.Info(GetColorLogString(color, text, par));

    /// <summary>Logs an error when the condition is false and returns true exactly then; never throws.</summary>
    public static bool LogAssert(bool condition, string text, params object[] par)
    {
        if (condition) return false;
        Engine.Core.Log.Error(GetLogString(text, par));
        return true;
    }

    internal static string GetLogString(string text, object[] par) => "[" + GetShortTime() + "] : " + Format(text, par);

    internal static string GetColorLogString(string color, string text, object[] par) =>
        "<color=" + color + ">[" + GetShortTime() + "] : " + Format(text, par) + "</color>";

    internal static string GetShortTime() => DateTime.Now.ToString("t", CultureInfo.CurrentCulture);

    // A log call must never fail: a text that does not format with its arguments is written as it is.
    static string Format(string text, object[] par)
    {
        text ??= "";
        if (par == null || par.Length == 0) return text;
        try { return string.Format(CultureInfo.CurrentCulture, text, par); }
        catch (FormatException) { return text; }
    }
}

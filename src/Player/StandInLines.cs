using TQ;

namespace Player;

/// <summary>On a desktop the social SDK is a stand-in, so the lines its initialisation writes say nothing to a
/// person at the console; the log file keeps them.</summary>
internal static class StandInLines
{
    public static void LeaveOffConsole() =>
        Log.ConsoleOmits = (type, message) => type == LogType.Log && FacebookSdk.InitLines.Contains(message);
}

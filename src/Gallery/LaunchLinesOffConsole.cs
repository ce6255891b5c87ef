using Engine.Core;
using TQ;

namespace Gallery;

/// <summary>The gallery makes the system's root for its managers but packs no content, so the launch chain
/// stops at the packaged catalogue it has no use for; those lines, and the stand-in social SDK's
/// initialisation lines, stay off the console, where a page's own errors must stand out.</summary>
internal static class LaunchLinesOffConsole
{
    public static void Install() => Log.ConsoleOmits = (type, message) =>
        message.Contains(GameLaunchProcessorBase.StreamingAbccPath)
        || message.StartsWith(GameLaunchProcessorBase.GetBytesFailed)
        || (type == LogType.Log && FacebookSdk.InitLines.Contains(message));
}

using Engine;

namespace TQ.Net.Tests;

/// <summary>Fresh engine state with the given deployment settings.</summary>
public static class TestRuntime
{
    public static void Start(Dictionary<string, string> config)
    {
        AppConfig.Set(NetSettings.MaxFrameLengthKey, NetSettings.DefaultMaxFrameLength.ToString());
        foreach (var pair in config) AppConfig.Set(pair.Key, pair.Value);
    }

    public static List<(LogType type, string text)> LogLines() => Log.Lines.ToList();
}

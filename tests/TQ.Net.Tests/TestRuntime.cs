/*
 * Starts the engine for a test: console logging goes off, TQModule registers before Runtime.Start,
 * and each call uses a new GUID-named path under the temp directory, which it returns.
 */
using Engine;

namespace TQ.Net.Tests;

/// <summary>Fresh engine state with the given deployment settings.</summary>
public static class TestRuntime
{
    public static readonly string DataRoot = Path.Combine(Path.GetTempPath(), "tq-net-tests");

    public static string Start(Dictionary<string, string> config)
    {
        Log.ConsoleOutput = false;
        string folder = Path.Combine(DataRoot, Guid.NewGuid().ToString("N"));
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { PersistentDataPath = folder, DataPath = folder, Config = config });
        return folder;
    }
}

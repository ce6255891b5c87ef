using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TQ.Text.Tests;

/// <summary>A fresh engine with the root component, and the engine log captured.</summary>
internal static class TextFixture
{
    static LogCapture capture;

    /// <summary>Error lines since the last <see cref="StartRoot"/>.</summary>
    public static List<string> Errors => capture.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    public static TQMain StartRoot()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            Identifier = "com.vemo.r37.dev",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-text-tests", Guid.NewGuid().ToString("N")),
        });
        foreach (var t in typeof(TQMain).Assembly.GetTypes())
        {
            if (!typeof(ManagerBase).IsAssignableFrom(t)) continue;
            t.GetField("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.SetValue(null, null);
        }
        new SceneObject("root").AddComponent<TQMain>();
        capture?.Dispose();
        capture = Log.Capture();
        return MonoSingleton<TQMain>.Instance;
    }

    /// <summary>Pictures for every emoji: the cell (a, b) of a 16 x 16 sheet.</summary>
    public static List<float> Sheet(int a, int b)
    {
        float u = (a % 16) / 16f, v = (b % 16) / 16f, s = 1 / 16f;
        return new List<float> { u, v + s, u + s, v + s, u + s, v, u, v };
    }
}

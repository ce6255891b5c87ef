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
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            Identifier = "com.vemo.r37.dev",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-text-tests", Guid.NewGuid().ToString("N")),
            ScreenWidth = 800,
            ScreenHeight = 600,
        });
        new SceneObject("root").AddComponent<TQMain>();
        capture?.Dispose();
        capture = Log.Capture();
        return MonoSingleton<TQMain>.Instance;
    }

    /// <summary>A screen-overlay canvas at scale 1 (800 x 600, its centre the screen's) with a raycaster and an event system.</summary>
    public static Canvas Overlay()
    {
        var go = new SceneObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
        return canvas;
    }

    /// <summary>A UI rectangle of w x h under the parent, its pivot at its top-left corner at the parent's centre.</summary>
    public static RectTransform Rect(Transform parent, float w, float h, string name = "rect")
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform;
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1.0 / 60);
    }

    /// <summary>Pictures for every emoji: the cell (a, b) of a 16 x 16 sheet.</summary>
    public static List<float> Sheet(int a, int b)
    {
        float u = (a % 16) / 16f, v = (b % 16) / 16f, s = 1 / 16f;
        return new List<float> { u, v + s, u + s, v + s, u + s, v, u, v };
    }
}


namespace TQ.Lists.Tests;

/// <summary>
/// A fresh engine on a manual clock (800 x 600 screen) and the screens the lists live in: a screen-overlay canvas
/// (canvas units are screen pixels, its centre the screen's centre), an engine scroll rectangle with a masked
/// viewport and a content, and cell templates with an image.
/// </summary>
public abstract class ListFixture : IDisposable
{
    protected const int ScreenW = 800, ScreenH = 600;
    protected readonly LogCapture Logs;

    protected ListFixture()
    {
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            ScreenWidth = ScreenW,
            ScreenHeight = ScreenH,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-lists-tests", Guid.NewGuid().ToString("N")),
        });
        Logs = Log.Capture();
    }

    public virtual void Dispose() => Logs.Dispose();

    protected List<string> Errors => Logs.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
    protected List<string> Warnings => Logs.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();

    protected static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    protected static Canvas OverlayCanvas()
    {
        var go = new SceneObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
        return canvas;
    }

    protected static RectTransform Rect(Transform parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    protected static RectTransform Stretch(Transform parent, string name)
    {
        var rt = Rect(parent, name, 0, 0);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>A cell template of the given size with an image, its pivot and anchors at its top-left.</summary>
    protected static TQCell Template(Transform parent, string name, float w, float h)
    {
        var rt = Rect(parent, name, w, h);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<TQCell>();
    }

    /// <summary>
    /// An engine scroll rectangle <paramref name="w"/> by <paramref name="h"/> at the screen's centre: its masked
    /// viewport fills it, its content hangs from the viewport's top-left.
    /// </summary>
    protected static (ScrollRect scroll, RectTransform viewport, RectTransform content) ScrollView(float w, float h, bool vertical = true)
    {
        var canvas = OverlayCanvas();
        var root = Rect(canvas.Transform, "scroll", w, h);
        root.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);
        // The viewport's anchors meet, so its size delta is its size (the grid views read it so).
        var viewport = Rect(root, "viewport", w, h);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "content", w, h);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return (scroll, viewport, content);
    }

    protected static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Xunit.Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

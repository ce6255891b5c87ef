/*
 * Gives every UI test a running engine and the helpers to build trees, step frames, compare values
 * and query hits. The constructor starts the engine, a test then builds from OverlayCanvas with
 * Child, Box and Add, and Frames moves time on so that layout, input and tweens take effect. The
 * engine is reached through static members, so tests running side by side would disturb each
 * other; the assembly attribute keeps them in sequence.
 */
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.UI.Tests;

/// <summary>A fresh engine on a manual clock with an 800 x 600 screen, and helpers to build UI trees.</summary>
public abstract class UIFixture
{
    protected const int ScreenW = 800, ScreenH = 600;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one of
    /// them. The random folder name keeps saved data of one test from being seen by another.
    /// </summary>
    protected UIFixture()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            ScreenWidth = ScreenW,
            ScreenHeight = ScreenH,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-ui-tests", Guid.NewGuid().ToString("N")),
        });
    }

    /// <summary>
    /// Time passes only here: dt is in seconds and the manual clock does not move by itself. The
    /// default makes 60 frames one second.
    /// </summary>
    protected static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>A screen-overlay canvas at scale 1 (its space is the screen in pixels, centre at the middle), with a raycaster and an event system.</summary>
    protected static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var go = new SceneObject(name, true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
        return canvas;
    }

    /// <summary>
    /// The parent is set first, without keeping the world position, as the remaining values are
    /// relative to it. The size delta is added to the span between the anchors: with equal anchors
    /// it is the size itself, and with anchors (0, 0) and (1, 1) a zero delta fills the parent.
    /// </summary>
    protected static RectTransform Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred child of the given size at an offset from the parent's centre.</summary>
    protected static RectTransform Box(Transform parent, string name, float x, float y, float w, float h) =>
        Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    protected static T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>
    /// Screen pixels with y upward, so (400, 300) is the centre.
    /// </summary>
    protected static Vector2 Screen(float x, float y) => new(x, y);

    /// <summary>
    /// A difference equal to the tolerance passes. NaN fails, as it compares false with everything.
    /// </summary>
    protected static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance holds for each axis on its own, not for the distance between the points.
    /// </summary>
    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        AssertNear(expected.X, actual.X, tolerance);
        AssertNear(expected.Y, actual.Y, tolerance);
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        AssertNear(expected.X, actual.X, tolerance);
        AssertNear(expected.Y, actual.Y, tolerance);
        AssertNear(expected.Z, actual.Z, tolerance);
    }

    /// <summary>Every hit under a screen point, topmost first.</summary>
    protected static List<RaycastResult> Hits(float x, float y)
    {
        // Needs a current event system, which OverlayCanvas ensures.
        var list = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(x, y) }, list);
        return list;
    }

    protected static string TopHit(float x, float y)
    {
        var h = Hits(x, y);
        // Null means that nothing was hit, so a test can compare a miss in the same way as a name.
        return h.Count > 0 ? h[0].GameObject.Name : null;
    }
}

using Xunit;

namespace TQ.Touch.Tests;

/// <summary>
/// A fresh engine on a manual clock with an 800 x 600 screen, the root component with its finger tracker, and a
/// screen-overlay canvas (canvas units are screen pixels, (0, 0) the screen's centre) whose objects sit on the
/// UI layer. Touches, mouse and wheel go in through the engine's scripted input, as a device's would.
/// </summary>
public class TouchWorld : IDisposable
{
    public const int ScreenW = 800, ScreenH = 600, UILayer = 5;

    public readonly TQMain Root;
    public readonly Canvas Canvas;
    public readonly List<string> Logged = new();
    public readonly List<string> Exceptions = new();

    public TouchWorld()
    {
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            ScreenWidth = ScreenW,
            ScreenHeight = ScreenH,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-touch-tests", Guid.NewGuid().ToString("N")),
        });
        Log.MessageReceived += OnLog;
        new SceneObject("root").AddComponent<TQMain>();
        Root = MonoSingleton<TQMain>.Instance;
        var go = new SceneObject("Canvas", true) { Layer = UILayer };
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
    }

    void OnLog(string message, string trace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Logged.Add(message);
        if (type == LogType.Exception) Exceptions.Add(message);
    }

    public virtual void Dispose() => Log.MessageReceived -= OnLog;

    public TQTouchManager Tracker => Root.TouchMgr;

    public static ScriptedInputSource Input => InputSystem.Scripted;

    public static void Frames(int n, double dt = 0.1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Frames played so far by <see cref="Play"/>.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Plays frames of 0.1 s separated by '|'; in a frame, commands separated by spaces: dN:x,y touch down, mN:x,y
    /// move, uN lift, cN cancel, p:x,y pointer, bN / BN mouse button down / up, w wheel, '-' nothing. Positions
    /// are screen pixels.
    /// </summary>
    public void Play(string script)
    {
        foreach (var step in script.Split('|'))
        {
            foreach (var cmd in step.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Apply(cmd);
            Frame++;
            Frames(1);
        }
    }

    static void Apply(string cmd)
    {
        if (cmd == "-") return;
        if (cmd == "w") { Input.Scroll(0, 1); return; }
        char op = cmd[0];
        var at = cmd[1..].Split(':');
        float x = 0, y = 0;
        if (at.Length > 1)
        {
            var xy = at[1].Split(',');
            x = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
            y = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        int id = at[0].Length > 0 ? int.Parse(at[0]) : 0;
        switch (op)
        {
            case 'd': Input.TouchDown(id, x, y); break;
            case 'm': Input.TouchMove(id, x, y); break;
            case 'u': Input.TouchUp(id); break;
            case 'c': Input.TouchCancel(id); break;
            case 'p': Input.MouseMove(x, y); break;
            case 'b': Input.MouseButton(id, true); break;
            case 'B': Input.MouseButton(id, false); break;
            default: throw new ArgumentException("unknown command " + cmd);
        }
    }

    /// <summary>A UI rectangle centred at (x, y) from its parent's centre, on the UI layer.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new SceneObject(name, true) { Layer = UILayer };
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A coloured image that takes hits, centred at (x, y) on the canvas.</summary>
    public Image Target(string name, float x, float y, float w, float h, Transform parent = null) =>
        Box(parent ?? Canvas.Transform, name, x, y, w, h).SceneObject.AddComponent<Image>();

    /// <summary>The screen point of a canvas point.</summary>
    public static Vector2 OnScreen(float canvasX, float canvasY) => new(canvasX + ScreenW / 2f, canvasY + ScreenH / 2f);

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Near(expected.X, actual.X, tolerance);
        Near(expected.Y, actual.Y, tolerance);
    }
}

/*
 * Exercises the UI canvas and the message system through whole engine frames. The canvas tests
 * start a runtime with a chosen screen size, build a scaled canvas with child rectangles, step a
 * frame and then read the layout or the pointer callbacks. The message tests attach receivers that
 * log what reaches them and in which frame, and then check delivery, warnings and delayed calls.
 */
using Xunit;

namespace Engine.Tests;

public class CanvasTests
{
    /// <summary>
    /// Stands in for the mouse: a test sets the fields, and the next frame's sampling copies them
    /// into the input state. Changes between frames therefore take effect only on the following
    /// step.
    /// </summary>
    sealed class ScriptedInput : IInputSource
    {
        public Vector2 Position;
        public bool Down;
        public void Sample(InputState s) { s.MousePosition = Position; s.ButtonsHeld[0] = Down; }
    }

    sealed class Clicker : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
    }

    static (Canvas, RectTransform) MakeCanvas()
    {
        var go = new SceneObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        // A match of 1 scales by height alone: a 640-pixel-high screen gives 640 / 1280 = 0.5, and
        // a 1280-pixel-high one gives 1.
        scaler.MatchWidthOrHeight = 1f;
        go.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();
        return (canvas, go.RectTransform);
    }

    /// <summary>
    /// Parenting without keeping the world position leaves the local layout values as they are, so
    /// the child is placed by its anchors.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent, false);
        return go.RectTransform;
    }

    [Fact]
    public void AnchorsPivotAndSizeDeltaPlaceAChildInItsParent()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions { ScreenWidth = 360, ScreenHeight = 640, PersistentDataPath = Path.GetTempPath() + "/tq-canvas" });
        var (canvas, root) = MakeCanvas();
        var stretched = Child(root, "stretch");
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // With anchors at opposite corners, the size delta is added to the parent's size. The
        // canvas is 720 x 1280 units, so the child is 700 x 1240, centred on its pivot.
        stretched.SizeDelta = new Vector2(-20, -40);
        var corner = Child(stretched, "corner");
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        // Anchor and pivot both at the top right put this child's top-right corner exactly on its
        // parent's.
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(100, 50);
        Runtime.Step(0.016);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);                     // 640 / 1280
        Assert.Equal(new Rect(-350, -620, 700, 1240), stretched.Rect);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        // Top-right corner of the stretched rect, in screen pixels: (360 - 10·0.5, 640 - 20·0.5).
        Assert.Equal(355f, corners[2].X, 3);
        Assert.Equal(630f, corners[2].Y, 3);
        // 100 units wide at scale 0.5 is 50 pixels; index 0 is the bottom-left corner and index 2
        // the top-right.
        Assert.Equal(355f - 50f, corners[0].X, 3);
        // Offsets are in canvas units, not pixels: half of the size delta falls on each side.
        Assert.Equal(new Vector2(-10, -20), stretched.OffsetMax);
    }

    [Fact]
    public void PressAndReleaseOnTheSameGraphicClickIt()
    {
        Log.ConsoleOutput = false;
        // The screen equals the reference resolution, so the scale is 1 and pointer pixels match
        // canvas units.
        Runtime.Start(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280, PersistentDataPath = Path.GetTempPath() + "/tq-canvas" });
        var input = new ScriptedInput();
        InputSystem.Source = input;
        var (_, root) = MakeCanvas();
        var button = Child(root, "button");
        button.SizeDelta = new Vector2(200, 100);                     // centred: x 260..460, y 590..690
        button.SceneObject.AddComponent<Image>();
        var label = Child(button, "label");
        label.SceneObject.AddComponent<UIText>().Text = "OK";       // not a ray-test target
        var clicker = button.SceneObject.AddComponent<Clicker>();
        Runtime.Step(0.016);

        // Press and release need a frame each, since the button is sampled once per frame and a
        // change within one frame would go unseen.
        input.Position = new Vector2(300, 600); input.Down = true; Runtime.Step(0.016);
        input.Down = false; Runtime.Step(0.016);
        Assert.Equal(new[] { "down", "click" }, clicker.Seen);

        clicker.Seen.Clear();
        input.Down = true; Runtime.Step(0.016);
        // The pointer moves off the button in the same frame as the release, so press and release
        // land on different targets.
        input.Position = new Vector2(10, 10); input.Down = false; Runtime.Step(0.016);
        Assert.Equal(new[] { "down" }, clicker.Seen);                  // released elsewhere: no click
        var hits = new List<RaycastResult>();
        // Confirms that the point really is empty, so the missing click is due to the release
        // position.
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(10, 10) }, hits);
        Assert.Empty(hits);
    }
}

public class MessageTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public override void OnCreate() => RegisterMessageHandler("MsgFromAndroidOrIOS", s => Got.Add(s + "@" + Time.FrameCount));
    }

    [Fact]
    public void MessagesFromAnyThreadReachEveryRegisteredComponentNextFrame()
    {
        TestEngine.Start();
        var go = new SceneObject("SDKManager");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        b.Enabled = false;                                            // disabled components still receive
        var t = new Thread(() => Messages.Send("SDKManager", "MsgFromAndroidOrIOS", "{\"head\":1}"));
        // Joining ensures the message has been sent before the check, so the empty list proves
        // that sending only queues it.
        t.Start(); t.Join();
        Assert.Empty(a.Got);
        TestEngine.Frames(1);
        Assert.Equal(new[] { "{\"head\":1}@1" }, a.Got);
        Assert.Equal(a.Got, b.Got);

        // Two ways to miss: no object of that name, and an object without a handler of that name.
        // Each gives one warning instead of an exception.
        using var log = Log.Capture();
        Messages.Send("Nobody", "MsgFromAndroidOrIOS", "x");
        Messages.Send("SDKManager", "Unknown", "x");
        TestEngine.Frames(1);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("dropped")));
    }

    [Fact]
    public void DelayedSelfCallsRunInGameTimeAndCanBeCancelled()
    {
        TestEngine.Start();
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.Invoke("MsgFromAndroidOrIOS", 0.5f);
        Assert.True(r.IsInvoking("MsgFromAndroidOrIOS"));
        // Half a second is two frames of 0.25 s: nothing after the first, and the call comes due
        // exactly on the second.
        TestEngine.Frames(1, 0.25);
        Assert.Empty(r.Got);
        // Disabling the component does not stop a pending call.
        r.Enabled = false;
        TestEngine.Frames(1, 0.25);
        // A delayed call carries no text, so only the frame number is logged.
        Assert.Equal(new[] { "@2" }, r.Got);
        r.Invoke("MsgFromAndroidOrIOS", 0.1f);
        // The 0.1 s call would be due in the next frame; the count staying at one shows that it
        // was cancelled.
        r.CancelInvoke();
        TestEngine.Frames(2, 0.25);
        Assert.Single(r.Got);
    }
}

/*
 * Compares interpolation, angles, flags and gesture measures with worked numbers, mostly on finger
 * records built by hand through Snaps and Finger, without a running tracker. The camera test also
 * needs a scene and reads the logged errors, and the wheel and tracker tests play input and step
 * frames, because their results depend on the current frame. The snapshot pool is static and so
 * shared between tests.
 */
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>Fingers and gesture measures as pure functions of the finger records.</summary>
public sealed class FingerMathTests : TouchWorld
{
    static List<TQFingerSnapshot> Snaps(params (float age, float x, float y)[] s) =>
        s.Select(v => new TQFingerSnapshot { age = v.age, screenPos = new Vector2(v.x, v.y) }).ToList();

    /// <summary>
    /// Touching now and in the last frame, so the record reads as a held finger until a test
    /// changes a flag. The start defaults to the origin, which makes SlideScreenDelta equal to the
    /// current position.
    /// </summary>
    static TQFinger Finger(float lastX, float lastY, float x, float y, float startX = 0, float startY = 0) => new()
    {
        lastScreenPos = new Vector2(lastX, lastY),
        curScreenPos = new Vector2(x, y),
        startScreenPos = new Vector2(startX, startY),
        touching = true,
        lastTouching = true,
    };

    /// <summary>
    /// Ages outside the recorded range are clamped: -1 gives the first position and 5 the last. Age
    /// 0.15 lies half way between (10, 0) and (10, 20), hence (10, 10).
    /// </summary>
    [Theory]
    [InlineData(0.05f, 5, 0)]
    [InlineData(0.15f, 10, 10)]
    [InlineData(-1f, 0, 0)]
    [InlineData(5f, 10, 20)]
    [InlineData(0.1f, 10, 0)]
    public void Interpolation(float age, float x, float y)
    {
        // A position off the recorded path, so a result that was never written shows up.
        var p = new Vector2(-7, -7);
        Assert.True(TQFingerSnapshot.TryGetScreenPos(Snaps((0, 0, 0), (0.1f, 10, 0), (0.2f, 10, 20)), age, ref p));
        Near(new Vector2(x, y), p);
    }

    [Fact]
    public void Interpolation_without_snapshots_and_the_lower_index()
    {
        var p = new Vector2(-7, -7);
        Assert.False(TQFingerSnapshot.TryGetScreenPos(new List<TQFingerSnapshot>(), 1, ref p));
        Assert.False(TQFingerSnapshot.TryGetScreenPos(null, 1, ref p));
        // A failed lookup leaves the ref argument as it was.
        Assert.Equal(new Vector2(-7, -7), p);
        // Two snapshots of one age: no division by zero.
        Assert.True(TQFingerSnapshot.TryGetScreenPos(Snaps((0, 0, 0), (0.1f, 4, 0), (0.1f, 8, 0), (0.2f, 9, 0)), 0.1f, ref p));
        Assert.Equal(-1, TQFingerSnapshot.GetLowerIndex(null, 0));
        // An empty list gives 0 and null gives -1, so an index of 0 does not prove that there is
        // an element to read.
        Assert.Equal(0, TQFingerSnapshot.GetLowerIndex(new List<TQFingerSnapshot>(), 0));
        // An age before the first snapshot still gives index 0; 2.5 gives index 1, the last
        // snapshot that is not newer.
        Assert.Equal(0, TQFingerSnapshot.GetLowerIndex(Snaps((1, 0, 0), (2, 0, 0)), 0.5f));
        Assert.Equal(1, TQFingerSnapshot.GetLowerIndex(Snaps((1, 0, 0), (2, 0, 0), (3, 0, 0)), 2.5f));
    }

    [Theory]
    // Angles around (0, 0): 0 straight above, π/2 to the right, ±π below.
    [InlineData(0, 1, 0f)]
    [InlineData(1, 0, MathF.PI / 2)]
    [InlineData(-1, 0, -MathF.PI / 2)]
    [InlineData(0, -1, MathF.PI)]
    public void Angles(float x, float y, float radians)
    {
        // Last and current position are the same, so GetRadians and GetLastRadians must agree.
        var f = Finger(x, y, x, y);
        Near(radians, f.GetRadians(Vector2.Zero));
        Near(radians * 57.29578f, f.GetDegrees(Vector2.Zero), 1e-2f);
        Near(radians, f.GetLastRadians(Vector2.Zero));
    }

    [Theory]
    // From just left of straight below to just right of it: a small turn, never near a whole circle.
    [InlineData(-1, -100, 1, -100, 0.02f)]
    [InlineData(1, -100, -1, -100, -0.02f)]
    // From above to the right: growing angle, negative turn.
    [InlineData(0, 100, 100, 0, -MathF.PI / 2)]
    // Half a turn is +π, not -π.
    [InlineData(0, 100, 0, -100, MathF.PI)]
    public void Turns(float lx, float ly, float x, float y, float turn)
    {
        // The turn is the last angle minus the current one, wrapped to half a circle. In the first
        // row the angles are about -π + 0.01 and π - 0.01; their difference of -2π + 0.02 wraps to
        // 0.02.
        var f = Finger(lx, ly, x, y);
        Near(turn, f.GetDeltaRadians(Vector2.Zero), 1e-3f);
        Near(turn * 57.29578f, f.GetDeltaDegrees(Vector2.Zero), 0.06f);
    }

    [Fact]
    public void Snapshots_go_back_to_the_pool_only_as_asked()
    {
        // The pool is static: snapshots left by another test would spoil the counts below.
        TQFingerSnapshot.InactiveSnapshots.Clear();
        var f = new TQFinger();
        for (int i = 0; i < 3; i++) f.RecordSnapshot();
        // The argument is how many snapshots to release: 5 is more than the 3 held and releases
        // none, as does 0, while 2 releases two and a negative number releases the rest.
        f.ClearSnapshots(5);
        Assert.Equal(3, f.snapshotList.Count);
        f.ClearSnapshots(0);
        Assert.Equal(3, f.snapshotList.Count);
        f.ClearSnapshots(2);
        Assert.Single(f.snapshotList);
        Assert.Equal(2, TQFingerSnapshot.InactiveSnapshots.Count);
        f.ClearSnapshots(-1);
        Assert.Empty(f.snapshotList);
        Assert.Equal(3, TQFingerSnapshot.InactiveSnapshots.Count);
        var reused = TQFingerSnapshot.Pop();
        Assert.Equal(2, TQFingerSnapshot.InactiveSnapshots.Count);
        Assert.NotNull(reused);
    }

    [Fact]
    public void Flags_move_and_hit_properties()
    {
        var still = Finger(5, 5, 5, 5);
        Assert.False(still.Move);
        // Move has no dead zone: a shift of 0.001 already counts.
        Assert.True(Finger(5, 5, 5.001f, 5).Move);
        var released = Finger(5, 5, 9, 9);
        // Not touching now but touching in the last frame is what makes Up true; Move turns false
        // although the position changed by 4 on both axes.
        released.touching = false;
        Assert.False(released.Move);
        Assert.True(released.Up);
        released.hit = true;
        Assert.True(released.Hit);
        // This flag hides a hit without clearing the hit field.
        released.cantTriggerHit = true;
        Assert.False(released.Hit);
        Assert.Equal(new Vector2(9, 9), released.SlideScreenDelta);
        Assert.Equal(new Vector2(4, 4), released.ScreenDelta);
    }

    [Fact]
    public void Camera_conversions_through_the_main_camera_or_an_error_without_one()
    {
        // The current and start positions are the screen's centre, the last one its bottom-left
        // corner. With no camera yet, the conversions return zero values and log.
        var f = Finger(0, 0, 400, 300, 400, 300);
        var ray = f.GetRay();
        Assert.Equal(Vector3.Zero, ray.Origin);
        Assert.Equal(Vector3.Zero, ray.Direction);
        Assert.Equal(Vector3.Zero, f.GetWorldPosition(10));
        // Contains on a collection compares whole entries, so these are two separate messages that
        // differ by the final full stop.
        Assert.Contains("Failed to find camera. Either tag your cameras MainCamera, or set one in this component", Logged);
        Assert.Contains("Failed to find camera. Either tag your cameras MainCamera, or set one in this component.", Logged);

        var go = new SceneObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height is 3; on the 800 x 600 screen half the width is then 4, so the
        // corner lies at (-4, -3).
        cam.OrthographicSize = 3;
        // The screen's centre, 10 in front of the camera, is the world's origin; the last position was the bottom-left corner.
        Near3(Vector3.Zero, f.GetWorldPosition(10));
        Near3(new Vector3(-4, -3, 0), f.GetLastWorldPosition(10));
        Near3(new Vector3(4, 3, 0), f.GetWorldDelta(10));
        Near3(Vector3.Forward, f.GetRay().Direction);
        // The null entry is left out of the average; counted as a finger it would halve the delta
        // to (2, 1.5, 0).
        Near3(new Vector3(4, 3, 0), TQGesture.GetWorldDelta(new List<TQFinger> { f, null }, 10));
    }

    static void Near3(Vector3 e, Vector3 a)
    {
        Near(e.X, a.X);
        Near(e.Y, a.Y);
        Near(e.Z, a.Z);
    }

    /// <summary>
    /// Columns after the fingers: centre x and y, spread, pinch, twist. The spread is the mean
    /// distance from the centre, so -10 and 110 around 50 give 60. With one finger the spread is 0
    /// both before and after, and the pinch is 1 instead of 0 / 0.
    /// </summary>
    public static IEnumerable<object[]> Gestures() => new[]
    {
        // An empty list: centres at the origin, no spread, no pinch, no twist.
        new object[] { "empty", new List<TQFinger>(), 0f, 0f, 0f, 1f, 0f },
        // Spread from 50 to 60 around (50, 0): pinch 1.2.
        new object[] { "pinch", new List<TQFinger> { Finger(0, 0, -10, 0), Finger(100, 0, 110, 0) }, 50f, 0f, 60f, 1.2f, 0f },
        // A quarter turn clockwise on screen: both turns -π/2.
        new object[] { "twist", new List<TQFinger> { Finger(-50, 0, 0, 50), Finger(50, 0, 0, -50) }, 0f, 0f, 50f, 1f, -MathF.PI / 2 },
        new object[] { "one finger", new List<TQFinger> { Finger(3, 4, 30, 40) }, 30f, 40f, 0f, 1f, 0f },
        new object[] { "a none entry", new List<TQFinger> { null, Finger(10, 20, 10, 20) }, 10f, 20f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gesture_measures(string name, List<TQFinger> fingers, float cx, float cy, float spread, float pinch, float twist)
    {
        Near(new Vector2(cx, cy), TQGesture.GetScreenCenter(fingers));
        Near(spread, TQGesture.GetScreenDistance(fingers));
        Near(pinch, TQGesture.GetPinchScale(fingers, false));
        Near(twist, TQGesture.GetTwistRadians(fingers));
        Near(twist * 57.29578f, TQGesture.GetTwistDegrees(fingers), 1e-2f);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void Start_centre_delta_and_the_wheel_pinch()
    {
        // The centre moves from (20, 10) to (30, 30), a delta of (10, 20). The spread stays at 10,
        // so the fingers alone give a pinch of 1 and the 0.9 below comes from the wheel.
        var list = new List<TQFinger> { Finger(10, 10, 20, 30, 0, 0), Finger(30, 10, 40, 30, 100, 100) };
        Near(new Vector2(50, 50), TQGesture.GetStartScreenCenter(list));
        Near(new Vector2(10, 20), TQGesture.GetScreenDelta(list));
        Near(new Vector2(20, 10), TQGesture.GetLastScreenCenter(list));
        Near(MathF.Sqrt(2) * 50, TQGesture.GetStartScreenDistance(list));
        Input.MouseMove(100, 100);
        Input.Scroll(0, 1);
        Frames(1);
        Near(0.9f, TQGesture.GetPinchScale(list, true));
        Near(1f, TQGesture.GetPinchScale(list, false));
        // Two steps back give 1.1, not 1.2: the wheel's direction counts, not its amount.
        Input.Scroll(0, -2);
        Frames(1);
        Near(1.1f, TQGesture.GetPinchScale(new List<TQFinger>(), true));
        // After a frame without scrolling the wheel no longer affects the pinch.
        Frames(1);
        Near(1f, TQGesture.GetPinchScale(new List<TQFinger>(), true));
    }

    [Fact]
    public void Without_a_list_the_measures_run_over_the_tracked_fingers()
    {
        // The tracker runs from the first read of the root's property on.
        _ = Tracker;
        Input.TouchDown(0, 100, 100);
        Input.TouchDown(1, 300, 100);
        Frames(1);
        // The spread around x = 200 grows from 100 to 150, hence 1.5. The frame before this made
        // the old positions the last ones.
        Input.TouchMove(0, 50, 100);
        Input.TouchMove(1, 350, 100);
        Frames(1);
        Near(new Vector2(200, 100), TQGesture.GetScreenCenter());
        Near(1.5f, TQGesture.GetPinchScale());
        Near(0f, TQGesture.GetTwistDegrees());
        Assert.True(Tracker.fingers[0].IsActive);
    }
}

/*
 * Checks three ways input reaches the UI: a tracker that turns finger calls into touch phases, the
 * engine's per-frame merge of a source with scripted input, and a debug second finger mirrored
 * from the pointer. The tracker and the mirror are sampled directly into a list, with no engine
 * frame involved. The merge test goes through InputSystem, where queued input shows up only after
 * a frame is stepped.
 */
using Xunit;

namespace Engine.UI.Tests;

public class InputTests : UIFixture
{
    /// <summary>
    /// Emitting also moves the tracker on, so each call stands for one frame: two samples in a row
    /// after a down and an up give Began, then Ended.
    /// </summary>
    static List<Touch> Sample(TouchTracker t)
    {
        var list = new List<Touch>();
        t.Emit(list);
        return list;
    }

    [Fact]
    public void Tracked_fingers_begin_move_stay_and_end_once_with_their_ids()
    {
        var t = new TouchTracker();
        t.Down(4, new Vector2(10, 10), 0.5f);
        t.Down(9, new Vector2(50, 50));
        var f = Sample(t);
        Assert.Equal(new[] { (4, TouchPhase.Began), (9, TouchPhase.Began) }, f.Select(x => (x.FingerId, x.Phase)));
        Assert.Equal(0.5f, f[0].Pressure);
        t.Move(4, new Vector2(13, 14));
        f = Sample(t);
        Assert.Equal(new[] { (4, TouchPhase.Moved), (9, TouchPhase.Stationary) }, f.Select(x => (x.FingerId, x.Phase)));
        // The delta is measured from the last sampled position: (13 - 10, 14 - 10) = (3, 4).
        Assert.Equal(new Vector2(3, 4), f[0].DeltaPosition);
        t.Up(4);
        t.Cancel(9);
        f = Sample(t);
        Assert.Equal(new[] { (4, TouchPhase.Ended), (9, TouchPhase.Canceled) }, f.Select(x => (x.FingerId, x.Phase)));
        Assert.Equal(new Vector2(13, 14), f[0].Position);
        // A finger is reported as ended or cancelled in one sample and then dropped.
        Assert.Empty(Sample(t));

        // Down and up between two frames still begins, then ends in the next frame.
        t.Down(1, new Vector2(5, 5));
        t.Up(1);
        Assert.Equal(TouchPhase.Began, Assert.Single(Sample(t)).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Sample(t)).Phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Down(-1, Vector2.Zero));
    }

    [Fact]
    public void Scripted_input_is_merged_into_each_frame_after_the_source()
    {
        var source = new ScriptedInputSource();
        InputSystem.Source = source;
        source.MouseMove(100, 200);
        source.MouseButton(1, true);
        InputSystem.Scripted.TouchDown(2, 30, 40);
        InputSystem.Scripted.Key(KeyCode.Escape, true);
        Frames(1);
        Assert.Equal(new Vector3(100, 200, 0), InputSystem.MousePosition);
        Assert.True(InputSystem.GetMouseButtonDown(1));
        Assert.Equal(1, InputSystem.TouchCount);
        Assert.Equal(2, InputSystem.GetTouch(0).FingerId);
        Assert.True(InputSystem.GetKeyDown(KeyCode.Escape));
        source.MouseButton(1, false);
        InputSystem.Scripted.Key(KeyCode.Escape, false);
        source.Scroll(0, 1);
        Frames(1);
        Assert.True(InputSystem.GetMouseButtonUp(1));
        Assert.False(InputSystem.GetKey(KeyCode.Escape));
        Assert.Equal(new Vector2(0, 1), InputSystem.MouseScrollDelta);
        Frames(1);
        // The scroll delta belongs to the frame that received it, so a frame without wheel input
        // reads zero again.
        Assert.Equal(Vector2.Zero, InputSystem.MouseScrollDelta);
    }

    [Fact]
    public void The_debug_second_finger_mirrors_the_pointer_about_the_screen_centre()
    {
        var mirror = new MirroredSecondFinger();
        var touches = new List<Touch>();
        var screen = new Vector2(800, 600);
        // With the first flag off nothing is emitted, even though the pointer is pressed.
        mirror.Sample(false, true, new Vector2(500, 400), screen, touches);
        Assert.Empty(touches);
        Assert.False(mirror.Active);
        mirror.Sample(true, true, new Vector2(500, 400), screen, touches);
        Assert.True(mirror.Active);
        // Finger 1 is the screen size less the pointer: (800 - 500, 600 - 400) = (300, 200).
        Assert.Equal(new[] { (0, new Vector2(500, 400), TouchPhase.Began), (1, new Vector2(300, 200), TouchPhase.Began) },
                     touches.Select(t => (t.FingerId, t.Position, t.Phase)));
        touches.Clear();
        // Moving out from the centre spreads both fingers: a pinch outward.
        mirror.Sample(true, true, new Vector2(600, 450), screen, touches);
        Assert.Equal(new Vector2(200, 150), touches[1].Position);
        // The mirrored finger moves opposite to the pointer: (200 - 300, 150 - 200) is the
        // negative of the pointer's own (100, 50).
        Assert.Equal(new Vector2(-100, -50), touches[1].DeltaPosition);
        touches.Clear();
        // Releasing the button while the mirror is still on ends the touches, so no finger is left
        // held down.
        mirror.Sample(true, false, new Vector2(600, 450), screen, touches);
        Assert.All(touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }
}

using Xunit;

namespace TQ.Touch.Tests;

/// <summary>
/// The finger tracker over real frames: touches, mouse and wheel played through the engine's scripted input,
/// raycasts through the real event system over a canvas with a target. Frames are 0.1 s.
/// </summary>
public sealed class FingerTrackerTests : TouchWorld
{
    readonly List<string> events = new();

    public FingerTrackerTests()
    {
        // The target covers canvas (-100..100, -50..50): screen (300..500, 250..350).
        Target("target", 0, 0, 200, 100);
        Frames(1);
        Tracker.onFinger += (type, f) => events.Add(Describe(type, f));
    }

    string Describe(TouchEventType type, TQFinger f) => type switch
    {
        TouchEventType.Down => $"{Frame}:Down{f.index}@{(f.startTargetTrans != null ? f.startTargetTrans.SceneObject.Name : "-")}",
        TouchEventType.Hit => $"{Frame}:Hit{f.index}/{f.hitCount}{(f.Hit ? "" : "x")}",
        TouchEventType.Slide => $"{Frame}:Slide{f.index}/{f.hitCount}",
        TouchEventType.Up => $"{Frame}:Up{f.index}/{f.hitCount}",
        TouchEventType.Touching => $"{Frame}:T{f.index}",
        _ => $"{Frame}:{type}{f.index}",
    };

    [Theory]
    // A quick tap that moved 10 px: hit then up, one tap in the run.
    [InlineData("tap", "d0:400,300 | m0:410,300 | u0", "1:Down0@target 1:T0 2:T0 3:Hit0/1 3:Up0/1")]
    // The same index again while its record waits no longer than the threshold: the run goes on.
    [InlineData("double tap", "d0:400,300 | m0:410,300 | u0 | - | d0:400,300 | u0",
        "1:Down0@target 1:T0 2:T0 3:Hit0/1 3:Up0/1 5:Down0@target 5:T0 6:Hit0/2 6:Up0/2")]
    // Held 0.3 s: neither hit nor slide, the run is over.
    [InlineData("hold", "d0:400,300 | - | - | - | u0", "1:Down0@target 1:T0 2:T0 3:T0 4:T0 5:Up0/0")]
    // Held exactly the threshold (0.2 s) still counts as quick.
    [InlineData("exactly the time threshold", "d0:400,300 | - | - | u0", "1:Down0@target 1:T0 2:T0 3:T0 4:Hit0/1 4:Up0/1")]
    [InlineData("slide", "d0:100,100 | m0:160,100 | u0", "1:Down0@- 1:T0 2:T0 3:Slide0/0 3:Up0/0")]
    // Exactly the slide distance is a slide.
    [InlineData("exactly the slide threshold", "d0:100,100 | m0:130,140 | u0", "1:Down0@- 1:T0 2:T0 3:Slide0/0 3:Up0/0")]
    // The released record waits: more than 0.2 s later it is dead, once.
    [InlineData("dead", "d0:100,100 | u0 | - | - | - | - | - | -", "1:Down0@- 1:T0 2:Hit0/1 2:Up0/1 6:Dead0")]
    // A third finger with two down gets nothing; it is picked up the frame after a slot is freed.
    [InlineData("beyond the maximum", "d0:100,100 d1:200,100 d2:400,300 | - | u0 | -",
        "1:Down0@- 1:T0 1:Down1@- 1:T1 2:T0 2:T1 3:Hit0/1x 3:Up0/1 3:T1 4:T1 4:Down2@target 4:T2")]
    // Two fingers on one target both start on it; the tap of one with the other down is a Hit event without the Hit property.
    [InlineData("two fingers on one target", "d0:350,300 d1:450,300 | u1 | u0",
        "1:Down0@target 1:T0 1:Down1@target 1:T1 2:T0 2:Hit1/1x 2:Up1/1 3:Hit0/1 3:Up0/1")]
    // A touch the platform ends by cancelling it is released in that frame.
    [InlineData("the ended phase", "d0:100,100 | c0", "1:Down0@- 1:T0 2:Hit0/1 2:Up0/1")]
    // Without touches the lowest held button is finger -1; two buttons are still one finger.
    [InlineData("mouse buttons", "p:400,300 b0 b1 | B0 | B1", "1:Down-1@target 1:T-1 2:T-1 3:Hit-1/1 3:Up-1/1")]
    [InlineData("mouse outside the screen", "p:900,300 b0 | B0", "")]
    // A wheel step is two fingers for one frame.
    [InlineData("wheel", "p:100,100 w | -", "1:Down-1@- 1:T-1 1:Down-2@- 1:T-2 2:Hit-1/1 2:Up-1/1 2:Hit-2/1 2:Up-2/1")]
    [InlineData("wheel with a button held", "p:100,100 b0 w | B0", "1:Down-1@- 1:T-1 2:Hit-1/1 2:Up-1/1")]
    public void Scenarios(string name, string script, string expected)
    {
        Play(script);
        Assert.True(expected == string.Join(" ", events), $"{name}: got {string.Join(" ", events)}");
    }

    [Fact]
    public void A_tap_after_the_record_waited_too_long_starts_a_new_run()
    {
        Play("d0:100,100 | u0 | - | - | - | - | d0:100,100 | u0");
        Assert.Equal("1:Down0@- 1:T0 2:Hit0/1 2:Up0/1 6:Dead0 7:Down0@- 7:T0 8:Hit0/1 8:Up0/1", string.Join(" ", events));
    }

    [Fact]
    public void The_guide_mask_silences_everything_but_dead_and_a_touch_under_it_ends_without_its_down()
    {
        var gestures = 0;
        Tracker.onGesture += _ => gestures++;
        Tracker.SetGuideMask(true);
        Play("d0:100,100 | - | u0 | - | - | - | -");
        Assert.Equal("7:Dead0", string.Join(" ", events));
        events.Clear();
        Play("d1:100,100 | -");
        Tracker.SetGuideMask(false);
        Play("- | - | u1");
        Assert.Equal("10:T1 11:T1 12:Up1/0", string.Join(" ", events));
        Assert.Equal(3, gestures);
    }

    [Fact]
    public void The_gesture_event_hands_the_active_fingers_in_touch_order_and_none_in_idle_frames()
    {
        var seen = new List<string>();
        Tracker.onGesture += list => seen.Add(string.Join(",", list.Select(f => f.index)));
        Play("- | d3:100,100 | d1:200,200 | u3 | - | u1 | -");
        Assert.Equal(new[] { "3", "3,1", "3,1", "1", "1" }, seen);
    }

    [Fact]
    public void Records_are_reused_by_index_and_the_raycast_filters_by_layer()
    {
        Play("d0:400,300 | u0 | - | d0:100,100 | u0 | -");
        Assert.Equal(2, events.Count(e => e.Contains("Down0")));
        var first = Tracker.fingers.Count == 0 ? null : Tracker.fingers[0];
        Assert.Null(first);
        Assert.True(Tracker.PointOverTargetLayer(new Vector2(400, 300)));
        Assert.False(Tracker.PointOverLayer(new Vector2(400, 300), 1 << 13));
        Assert.Equal("target", Tracker.RaycastFindTrans(new Vector2(400, 300)).SceneObject.Name);
        SceneObject.Find("target").Layer = 0;
        Assert.Null(Tracker.RaycastFindTrans(new Vector2(400, 300)));
        Assert.True(Tracker.PointOverLayer(new Vector2(400, 300), 1));
    }

    [Fact]
    public void Filtered_fingers_leave_out_those_over_the_UI_and_need_the_exact_count()
    {
        Play("d0:400,300 d1:100,100 | m0:100,150");
        Assert.Equal(new[] { 1 }, Tracker.GetFingers(true, false, 0).Select(f => f.index));
        // Finger 0 started on the target but has left it.
        Assert.Equal(new[] { 0, 1 }, Tracker.GetFingers(false, true, 0).Select(f => f.index));
        Assert.Equal(new[] { 0, 1 }, Tracker.GetFingers(false, false, 2).Select(f => f.index));
        Assert.Empty(Tracker.GetFingers(false, false, 3));
    }

    [Fact]
    public void Without_an_event_system_the_raycast_logs_and_fingers_start_on_nothing()
    {
        Destroy(EventSystem.Current.SceneObject);
        Frames(1);
        Play("d0:400,300 | u0");
        Assert.Equal("1:Down0@- 1:T0 2:Hit0/1 2:Up0/1", string.Join(" ", events));
        Assert.Contains(Logged, m => m.StartsWith("Failed to RaycastGui because your scene doesn't have an event system! To add one, go to: "));
    }

    static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    [Fact]
    public void Recording_keeps_a_window_of_snapshots_that_move_at_least_the_threshold_and_returns_them_on_release()
    {
        Tracker.recordFingers = true;
        Tracker.recordTimeLimit = 0.25f;
        TQFingerSnapshot.InactiveSnapshots.Clear();
        // Moves of 2 px are below the 5 px threshold; 10 px moves are recorded.
        Play("d0:100,100 | m0:102,100 | m0:112,100 | m0:122,100 | m0:132,100 | m0:142,100");
        var f = Tracker.fingers[0];
        // Ages at recording: 0 (100), 0.1 (112), 0.2 (122), 0.3 (132), 0.4 (142); trimmed so that the oldest kept is
        // the last at or before age - 0.25.
        Assert.Equal(new[] { 112f, 122f, 132f, 142f }, f.snapshotList.Select(s => s.screenPos.X));
        // The trimmed snapshot went back to the pool and came out again for the newest.
        Assert.Empty(TQFingerSnapshot.InactiveSnapshots);
        Near(new Vector2(127, 100), f.GetSnapshotScreenPosition(0.25f));
        Play("u0 | -");
        Assert.Empty(f.snapshotList);
        Assert.Equal(4, TQFingerSnapshot.InactiveSnapshots.Count);
    }

    [Fact]
    public void A_second_create_is_reported_and_replaces_the_tracker()
    {
        var first = Tracker;
        var second = TQTouchManager.Create();
        Assert.Same(second, TQTouchManager.instance);
        Assert.NotSame(first, second);
        Assert.Contains(Logged, m => m.EndsWith("This method only allows TQMain to call once"));
        second.Destroy();
        Assert.Null(TQTouchManager.instance);
    }
}

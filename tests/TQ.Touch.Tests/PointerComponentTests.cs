/*
 * Plays scripted fingers against the pointer touch components and compares what their listeners
 * report with expected text. Record appends one "kind@x,y" entry per callback to a shared list,
 * and Calls joins the entries, so a single string comparison checks kinds, order and positions
 * together. Button and ScrollView build the scene under the canvas, and input only counts once
 * Frames has stepped the runtime, which is why each press, move or release is followed by a frame
 * before anything is asserted. Other tests read the press scale, the release sequence or the
 * list's scroll position instead of the callback text.
 */
using Engine.Tweening;
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>
/// The pointer touch components on real pointer events: fingers played through the engine's scripted input,
/// hits and enter, exit, drag and cancel worked out by the real event system.
/// </summary>
public sealed class PointerComponentTests : TouchWorld
{
    /// <summary>
    /// Starts empty for each test, because xUnit builds a new instance of the class per test.
    /// </summary>
    readonly List<string> calls = new();
    /// <summary>
    /// Null until ScrollView has run; a test that reads it must build the scroll view first.
    /// </summary>
    ScrollRect list;

    /// <summary>
    /// The cast prints the enum's name rather than its number, and whole coordinates print without
    /// decimals, giving for example "Down@400,300".
    /// </summary>
    void Record(int kind, float x, float y) => calls.Add($"{(UITouchEventType)kind}@{x},{y}");

    /// <summary>
    /// With no callbacks this is an empty string, which is what the "off" row expects.
    /// </summary>
    string Calls => string.Join(" ", calls);

    /// <summary>A 200 x 100 button at the screen's centre (screen 300..500 by 250..350).</summary>
    T Button<T>(Transform parent = null) where T : UITouchEvent, new()
    {
        var img = Target("button", 0, 0, 200, 100, parent);
        var c = img.SceneObject.AddComponent<T>();
        c.AddTouchEventListener(Record);
        return c;
    }

    /// <summary>A vertical scroll view 300 x 300 at the centre over content 1000 high; returns the content.</summary>
    RectTransform ScrollView()
    {
        var root = Box(Canvas.Transform, "list", 0, 0, 300, 300);
        root.SceneObject.AddComponent<Image>();
        var content = Box(root, "content", 0, 0, 0, 1000);
        // Both anchors lie on the view's top edge, from its left to its right end, so a width of 0
        // means as wide as the view. With the pivot on the top edge too, an anchored Y of 0 shows
        // the start of the list and dragging upwards makes Y grow.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        list = root.SceneObject.AddComponent<ScrollRect>();
        list.Content = content;
        list.Viewport = root;
        list.Horizontal = false;
        // Without inertia the content stops with the finger, so the positions asserted later
        // depend on the moves alone.
        list.Inertia = false;
        return content;
    }

    // The content's centre lies 350 below the view's centre: a child there sits at the screen's centre.
    static readonly Vector2 InView = new(0, 350);

    /// <summary>
    /// Gives the press and every move a frame of its own, so that none is merged with the next. The
    /// finger is still down on return; the caller must lift it.
    /// </summary>
    static void Drag(int id, float x0, float y0, params (float x, float y)[] moves)
    {
        Input.TouchDown(id, x0, y0);
        Frames(1);
        foreach (var (x, y) in moves)
        {
            Input.TouchMove(id, x, y);
            Frames(1);
        }
    }

    /// <summary>
    /// Each row holds a label, a script and the expected Calls text. In a script "|" ends a frame
    /// and commands parted by spaces share one; d0:x,y presses finger 0, m0:x,y moves it and u0
    /// lifts it.
    /// </summary>
    public static IEnumerable<object[]> Sequences() => new[]
    {
        new object[] { "press and release inside", "d0:400,300 | u0", "Down@400,300 UpInside@400,300" },
        new object[] { "press, leave and release outside", "d0:400,300 | m0:100,100 | u0", "Down@400,300 UpOutside@100,100" },
        new object[] { "leave and come back", "d0:400,300 | m0:100,100 | m0:450,300 | u0", "Down@400,300 UpInside@450,300" },
        new object[] { "a second finger on the same object is ignored", "d0:400,300 | d1:350,300 | u1 | u0", "Down@400,300 UpInside@400,300" },
        new object[] { "the click switch stops only the release inside", "click-off d0:400,300 | u0 | d1:400,300 | m1:100,100 | u1", "Down@400,300 Down@400,300 UpOutside@100,100" },
        new object[] { "off", "off d0:400,300 | u0", "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Callback_sequences(string name, string script, string expected)
    {
        var button = Button<UITouchEvent>();
        Frames(1);
        foreach (var step in script.Split('|'))
        {
            foreach (var cmd in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The click switch is static and belongs to the type, while SetTouchEnable acts on
                // this button alone. Neither steps a frame, so both are in force before the press
                // written after them.
                if (cmd == "click-off") UITouchEvent.disableClickEvent = true;
                else if (cmd == "off") button.SetTouchEnable(false);
                else
                {
                    // The finger id is a single digit and the coordinates start at the fourth
                    // character: "m0:100,100" gives id 0 and the text "100,100". A release such as
                    // "u0" has no coordinates, so xy stays null and only TouchUp may follow.
                    int id = cmd[1] - '0';
                    var xy = cmd.Length > 3 ? cmd[3..].Split(',').Select(float.Parse).ToArray() : null;
                    if (cmd[0] == 'd') Input.TouchDown(id, xy[0], xy[1]);
                    else if (cmd[0] == 'm') Input.TouchMove(id, xy[0], xy[1]);
                    else Input.TouchUp(id);
                }
            }
            Frames(1);
        }
        Assert.True(expected == Calls, $"{name}: got {Calls}");
    }

    [Fact]
    public void A_press_that_becomes_a_drag_of_the_list_around_it_is_reported_as_DragCancelUp()
    {
        var content = ScrollView();
        Button<UITouchEvent>(content).SceneObject.RectTransform.AnchoredPosition = InView;
        Frames(1);
        Drag(0, 400, 300, (400, 320), (400, 340));
        Input.TouchUp(0);
        Frames(1);
        // Only the beginning of the Y coordinate is compared, so the test does not pin the exact
        // height at which the list takes over. The count of 2 then proves that lifting the finger
        // adds no second up report.
        Assert.StartsWith("Down@400,300 DragCancelUp@400,3", Calls);
        Assert.Equal(2, calls.Count);
        Assert.True(content.AnchoredPosition.Y > 10, $"the list did not scroll: {content.AnchoredPosition}");
    }

    [Fact]
    public void Cancel_reports_the_origin_and_ends_the_press()
    {
        var button = Button<UITouchEvent>();
        Frames(1);
        Input.TouchDown(0, 400, 300);
        Frames(1);
        // Cancel goes to the selected object; a press on an object that is not selectable clears the selection.
        EventSystem.Current.SetSelectedGameObject(button.SceneObject);
        Input.Key(KeyCode.Escape, true);
        Frames(1);
        Input.Key(KeyCode.Escape, false);
        Input.TouchUp(0);
        Frames(1);
        // After the cancel the press is over; the release of the same finger still goes through the up handler.
        Assert.Equal("Down@400,300 Cancel@0,0 UpInside@400,300", Calls);
        // Leaves the release animation time to end, after which the scale must be exactly 1 again.
        Frames(5);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// The press sets the scale to 0.95 at once; the release then plays 1.05, 0.96 and 1.0, each
    /// step 0.08 s long. The second round must get the very same Sequence object back, restarted
    /// instead of built anew.
    /// </summary>
    [Fact]
    public void The_press_scale_runs_095_105_096_100_and_the_next_release_restarts_the_same_sequence()
    {
        var button = Button<UITouchEvent>();
        Frames(1);
        var scale = button.Transform;
        Sequence first = null;
        for (int round = 0; round < 2; round++)
        {
            Input.TouchDown(0, 400, 300);
            Frames(1, 0.04);
            Near(0.95f, scale.LocalScale.X);
            Input.TouchUp(0);
            Frames(1, 0.04);
            var seq = button.ReleaseSequence;
            if (round == 0) first = seq;
            else Assert.Same(first, seq);
            // Sampled on the sequence's own clock: 1.05 at 0.08 s, 0.96 at 0.16 s, 1.0 at 0.24 s.
            var samples = new Dictionary<int, float>();
            // Twelve steps of 0.04 s make 0.48 s, twice the length of the sequence, so the loop
            // surely runs past its end.
            for (int i = 0; i < 12; i++)
            {
                // The key is the elapsed time in whole hundredths, 0.08 s becoming 8; rounding
                // keeps float error in the clock from missing a key.
                samples[(int)MathF.Round(seq.Elapsed() * 100)] = scale.LocalScale.X;
                Frames(1, 0.04);
            }
            Near(1.05f, samples[8]);
            Near(0.96f, samples[16]);
            Near(1.00f, samples[24]);
            Near(1.00f, scale.LocalScale.X);
            // Finished but still active: the sequence has to outlive its end for the next release
            // to restart it.
            Assert.True(seq.IsActive);
            Assert.False(seq.IsPlaying);
        }
    }

    [Fact]
    public void A_press_during_the_release_animation_snaps_back_and_a_scale_set_from_outside_becomes_the_rest_scale()
    {
        var button = Button<UITouchEvent>();
        Frames(1);
        Input.TouchDown(0, 400, 300);
        Frames(1);
        Input.TouchUp(0);
        // Two frames are 0.2 s, short of the 0.24 s the release takes, so the next press lands in
        // the middle of the animation. It must give 0.95 of the rest scale and not of the scale
        // reached so far.
        Frames(2);
        Input.TouchDown(0, 400, 300);
        Frames(1);
        Near(0.95f, button.Transform.LocalScale.X);
        Input.TouchUp(0);
        Frames(5);
        var old = button.ReleaseSequence;
        // A scale written while nothing plays is taken as the new rest scale: the press gives 2 *
        // 0.95 = 1.9 and the release ends at 2. The old sequence was made for a rest scale of 1,
        // so it must be dropped.
        button.Transform.LocalScale = new Vector3(2, 2, 2);
        Input.TouchDown(0, 400, 300);
        Frames(1);
        Near(1.9f, button.Transform.LocalScale.X);
        Assert.False(old.IsActive);
        Input.TouchUp(0);
        Frames(5);
        Near(2f, button.Transform.LocalScale.X);
    }

    [Fact]
    public void Without_the_animation_the_scale_never_changes_and_the_exit_plays_the_release_once()
    {
        var button = Button<UITouchEvent>();
        button.SetShowClickAnimation(false);
        Frames(1);
        Input.TouchDown(0, 400, 300);
        Frames(1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Input.TouchUp(0);
        Frames(1);
        // With the animation off, no sequence is even created.
        Assert.Null(button.ReleaseSequence);

        button.SetShowClickAnimation(true);
        Drag(1, 400, 300, (100, 100));
        var seq = button.ReleaseSequence;
        // The finger is still down outside the button; these frames let the release started by the
        // exit run out, so a replay caused by TouchUp would show as playing.
        Frames(10);
        Assert.False(seq.IsPlaying);
        Input.TouchUp(1);
        Frames(1);
        // The exit played the release; the release outside does not play it again.
        Assert.False(seq.IsPlaying);
        Assert.Equal("Down@400,300 UpInside@400,300 Down@400,300 UpOutside@100,100", Calls);
    }

    [Fact]
    public void A_drag_component_reports_the_drags_of_its_finger()
    {
        Button<UIDragEvent>();
        Frames(1);
        Drag(0, 400, 300, (420, 300), (440, 300));
        Input.TouchUp(0);
        Frames(1);
        // The finger ends at x 440, inside the button's 300..500, yet the release counts as
        // DragCancelUp because a drag had begun.
        Assert.Equal("Down@400,300 Drag@420,300 Drag@440,300 DragCancelUp@440,300", Calls);
    }

    /// <summary>
    /// For (-30, 5) the drag begins at (388, 300) and ends at (358, 305): a left slide, kept from
    /// the list. For (5, -40) it begins at (400, 288) and ends at (405, 248), which is not the
    /// bound direction, so it is reported as a plain Drag and moves the list. With (8, 8) neither
    /// axis passes the threshold and nobody takes it.
    /// </summary>
    [Theory]
    // Bound to a swipe left, with the drag threshold of 10: offsets from where the drag began.
    [InlineData(-30, 5, "DragLeft@358,305", false)]
    [InlineData(5, -40, "Drag@405,248", true)]
    [InlineData(8, 8, "", false)]
    [InlineData(-20, 20, "Drag@380,332", true)]
    public void A_cell_reports_its_bound_slide_once_and_passes_other_drags_to_the_list(float dx, float dy, string reported, bool listMoves)
    {
        var content = ScrollView();
        var cell = Button<CellDragEvent>(content);
        cell.SceneObject.RectTransform.AnchoredPosition = InView;
        cell.AddTouchEventListener(Record, (int)UITouchEventType.DragLeft);
        cell.SetSrollRect(list);
        Frames(1);
        // The event system starts the drag 12 px along the main direction of the move; the cell measures from there.
        var begin = new Vector2(400 + (MathF.Abs(dx) > MathF.Abs(dy) ? 12 * MathF.Sign(dx) : 0), 300 + (MathF.Abs(dx) > MathF.Abs(dy) ? 0 : 12 * MathF.Sign(dy)));
        var start = content.AnchoredPosition;
        Drag(0, 400, 300, (begin.X, begin.Y), (begin.X + dx, begin.Y + dy));
        // Leaves out the press and the end of the drag, which occur whatever the direction is;
        // "DragLeft" and "Drag@" entries remain.
        List<string> Seen() => calls.Where(c => !c.StartsWith("Down") && !c.StartsWith("DragCancelUp")).ToList();
        Assert.Equal(reported == "" ? new List<string>() : new List<string> { reported }, Seen());
        Assert.Equal(listMoves, MathF.Abs(content.AnchoredPosition.Y - start.Y) > 1f);
        // The slide is reported once; the rest of that drag goes nowhere.
        Drag(0, begin.X + dx, begin.Y + dy, (begin.X + dx * 2, begin.Y + dy * 2));
        if (reported.StartsWith("DragLeft")) Assert.Single(Seen());
        Input.TouchUp(0);
        Frames(1);
        // A drag that was passed on to the list must also be ended there when the finger lifts.
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void The_direction_table_takes_the_larger_axis_and_equal_as_vertical()
    {
        var cell = new SceneObject("cell", true).AddComponent<CellDragEvent>();
        // Equal axes count as vertical, and a length of 10 does not exceed the threshold of 10, so
        // the type stays Unknown; 11 is enough. No slide is bound to this cell, so the answer
        // depends on the distance alone.
        Assert.False(cell.IsTargetDrection(new Vector2(10, -10)));
        Assert.Equal(UITouchEventType.Unknown, cell.slideType);
        Assert.True(cell.IsTargetDrection(new Vector2(11, 3)));
        Assert.Equal(UITouchEventType.DragRight, cell.slideType);
        Assert.True(cell.IsTargetDrection(new Vector2(-30, 5)));
        Assert.Equal(UITouchEventType.DragLeft, cell.slideType);
        Assert.True(cell.IsTargetDrection(new Vector2(5, -40)));
        Assert.Equal(UITouchEventType.DragDown, cell.slideType);
        Assert.True(cell.IsTargetDrection(new Vector2(-20, 20)));
        Assert.Equal(UITouchEventType.DragUp, cell.slideType);
        // The new threshold applies to the very next call: the 20 px that passed a moment ago now
        // fall short of 25.
        EventSystem.Current.PixelDragThreshold = 25;
        Assert.False(cell.IsTargetDrection(new Vector2(-20, 20)));
    }

    [Fact]
    public void A_child_that_takes_drags_passes_them_to_the_parent_list_through_the_sync()
    {
        var content = ScrollView();
        var child = Button<UIDragEvent>(content);
        child.SceneObject.RectTransform.AnchoredPosition = InView;
        // The child handles drags itself, so the event system would not look further up for the
        // list; the sync component has to forward them.
        child.SceneObject.AddComponent<DragEventSync>().parentScrollRect = list;
        Frames(1);
        Drag(0, 400, 300, (400, 320), (400, 360));
        // The second move covers 40 px, from y 320 to 360, and the list must follow it to within
        // one unit.
        Assert.True(content.AnchoredPosition.Y >= 39, $"the list did not follow: {content.AnchoredPosition}");
        Assert.True(list.IsDragging);
        Input.TouchUp(0);
        Frames(1);
        Assert.False(list.IsDragging);
        Assert.Contains("Drag@400,360", calls);
    }

    [Fact]
    public void A_tutorial_area_hands_its_touches_to_the_target_alone()
    {
        var parentEvents = new List<EventTriggerType>();
        var holder = Box(Canvas.Transform, "holder", 0, 0, 600, 400);
        // Records whatever bubbles up from the button; it must stay empty, since the touches go to
        // the target only and not to its parents.
        holder.SceneObject.AddComponent<EventTrigger>().OnEvent = (k, _) => parentEvents.Add(k);
        var button = Button<UITouchEvent>(holder);
        // The overlay covers the screen and lies on top.
        var overlay = Target("overlay", 0, 0, 800, 600);
        overlay.Color = new Color(0, 0, 0, 0.2f);
        var area = overlay.SceneObject.AddComponent<TutorialClickArea>();
        area.SetTargetTransform(button.Transform);
        Frames(1);
        // The point (100, 100) is far outside the button's 300..500 by 250..350, so a report can
        // only come through the overlay.
        Input.TouchDown(0, 100, 100);
        Frames(1);
        Input.TouchUp(0);
        Frames(1);
        Assert.Equal("Down@100,100 UpInside@100,100", Calls);
        Assert.Empty(parentEvents);

        // With its target destroyed, the area must swallow touches without a report or an
        // exception, and a null target must be accepted as well.
        EngineObject.Destroy(button.SceneObject);
        Frames(1);
        Input.TouchDown(0, 100, 100);
        Frames(1);
        Input.TouchUp(0);
        Frames(1);
        area.SetTargetTransform(null);
        Assert.Equal(2, calls.Count);
        Assert.Empty(Exceptions);
    }
}

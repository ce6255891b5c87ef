/*
 * Exercises the scroll view: inertia, the rubber band at its edges, clamping, the linked
 * scrollbar, touch drags and the wheel. ScrollView builds the same tree for each test, and the
 * content's anchored Y serves as the scroll offset, from 0 at the top to 800 at the end. Coast
 * restarts the engine, applies a start action and runs a given time at a given frame rate, so that
 * two rates can be compared. DragBy calls the drag handlers directly, while the last two tests
 * send scripted input through the event system.
 */
using Xunit;

namespace Engine.UI.Tests;

public class ScrollTests : UIFixture
{
    /// <summary>A 200 x 200 vertical scroll view at the screen's centre over a content 1000 high, its top at the view's top.</summary>
    static ScrollRect ScrollView()
    {
        var canvas = OverlayCanvas();
        var root = Box(canvas.Transform, "scroll", 0, 0, 200, 200);
        var viewport = Child(root, "viewport", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Add<RectMask2D>(viewport);
        Add<Image>(viewport);
        // The content is stretched to the viewport's width, and anchored and pivoted at its top
        // edge, so scrolling down by n units gives an anchored Y of n.
        var content = Child(viewport, "content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        var scroll = Add<ScrollRect>(root);
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>
    /// Coast runs several times within one test, so each run needs its own engine; otherwise
    /// earlier scroll views and clock time would carry over.
    /// </summary>
    void Restart()
    {
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = ScreenW, ScreenHeight = ScreenH, PersistentDataPath = Path.GetTempPath() });
    }

    (float position, float velocity) Coast(int fps, float seconds, Action<ScrollRect> start)
    {
        Restart();
        var scroll = ScrollView();
        Frames(1);
        start(scroll);
        // Rounding keeps a product that lands just under a whole number from losing a frame. A
        // tenth of a second is 3 frames at 30 and 12 at 120.
        Frames((int)MathF.Round(seconds * fps), 1.0 / fps);
        return (scroll.Content.AnchoredPosition.Y, scroll.Velocity.Y);
    }

    [Fact]
    public void Inertia_gives_the_same_second_at_30_and_120_frames_a_second()
    {
        var slow = Coast(30, 1f, s => s.Velocity = new Vector2(0, 1000));
        var fast = Coast(120, 1f, s => s.Velocity = new Vector2(0, 1000));
        // The velocity keeps 0.135 of itself a second, whatever the frame rate.
        AssertNear(135f, slow.velocity, 0.05f);
        AssertNear(135f, fast.velocity, 0.05f);
        // Distance: the integral of 1000 · 0.135^t over a second is 432; the frames sum it from the right.
        float integral = 1000f * (0.135f - 1f) / MathF.Log(0.135f);
        // Each frame moves by the velocity left after its decay, so the sum falls short of the
        // integral, and more so with longer frames: about 3% at 30 frames a second and under 1% at
        // 120.
        Assert.InRange(slow.position, integral * 0.96f, integral);
        Assert.InRange(fast.position, integral * 0.99f, integral);
        Assert.InRange(MathF.Abs(slow.position - fast.position), 0f, integral * 0.03f);
    }

    /// <summary>
    /// Begins at the screen's centre, which is over the view, and moves once by dy, negative being
    /// down. All of it happens between frames.
    /// </summary>
    static void DragBy(ScrollRect scroll, float dy)
    {
        var e = new PointerEventData(EventSystem.Current) { Position = new Vector2(400, 300) };
        scroll.OnBeginDrag(e);
        e.Position = new Vector2(400, 300 + dy);
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        // The leftover velocity is cleared so that what follows comes from the spring and not from
        // inertia.
        scroll.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Pulling 200 past the edge moves the content only about 71, and the result scales with
    /// RubberScale: twice that at 2. At 0 the content does not leave the edge.
    /// </summary>
    [Theory]
    [InlineData(1f, -70.9677f)]
    [InlineData(2f, -141.9355f)]
    [InlineData(0f, 0f)]
    public void A_drag_past_the_edge_stretches_by_the_rubber_band(float rubberScale, float expected)
    {
        var scroll = ScrollView();
        scroll.RubberScale = rubberScale;
        Frames(1);
        DragBy(scroll, -200);
        AssertNear(expected, scroll.Content.AnchoredPosition.Y, 0.01f);

        // The content is put back at the edge so that the clamped drag starts from rest; it must
        // then stay at exactly 0, whatever the rubber scale.
        scroll.Content.AnchoredPosition = Vector2.Zero;
        scroll.MovementType = MovementType.Clamped;
        Frames(1);
        DragBy(scroll, -200);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_rubber_band_springs_back_alike_at_30_and_120_frames_a_second()
    {
        var slowEarly = Coast(30, 0.1f, s => DragBy(s, -200));
        var fastEarly = Coast(120, 0.1f, s => DragBy(s, -200));
        var slowLate = Coast(30, 1f, s => DragBy(s, -200));
        var fastLate = Coast(120, 1f, s => DragBy(s, -200));
        // A tenth of a second in (one elasticity) the spring has pulled back most of the 71 units, the same at both rates.
        Assert.InRange(slowEarly.position, -40f, -10f);
        AssertNear(slowEarly.position, fastEarly.position, 1.5f);
        // After a second it rests, a little short of the edge (the last step under 1 unit a second is not applied).
        Assert.InRange(slowLate.position, -0.5f, 0f);
        Assert.InRange(fastLate.position, -0.5f, 0f);
        // Exactly zero, not merely small: the spring sets the velocity to zero when it comes to
        // rest, so the view does not creep on.
        Assert.Equal(0f, slowLate.velocity);
        Assert.Equal(0f, fastLate.velocity);
    }

    [Fact]
    public void Normalized_positions_and_a_scrollbar_follow_each_other()
    {
        var scroll = ScrollView();
        var barRt = Box(scroll.Transform.Parent, "bar", 150, 0, 20, 200);
        var bar = Add<Scrollbar>(barRt);
        bar.BarDirection = Scrollbar.Direction.BottomToTop;
        var handle = Child(barRt, "handle", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle;
        scroll.VerticalScrollbar = bar;
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        Frames(1);

        // The top at the view's top is the vertical position 1.
        AssertNear(1f, scroll.VerticalNormalizedPosition);
        // The bar's size is the visible share of the content, 200 / 1000.
        AssertNear(0.2f, bar.Size);
        scroll.VerticalNormalizedPosition = 0f;
        // Position 0 is the content's end: 1000 - 200 = 800. The write takes effect at once, while
        // the bar is read after a frame.
        AssertNear(800f, scroll.Content.AnchoredPosition.Y);
        Frames(1);
        AssertNear(0f, bar.Value);
        // Two frames and one write have raised the event just once.
        Assert.Single(moves);

        // The bar drives the content without a frame: half of 800 is 400. The handle, 0.2 long,
        // has 0.8 of the track to travel, so it starts at 0.5 * 0.8 = 0.4.
        bar.Value = 0.5f;
        AssertNear(400f, scroll.Content.AnchoredPosition.Y);
        AssertNear(0.4f, handle.AnchorMin.Y);
        AssertNear(0.6f, handle.AnchorMax.Y);
    }

    [Fact]
    public void Dragging_through_the_event_system_moves_the_content_and_stops_its_inertia_on_the_next_press()
    {
        var scroll = ScrollView();
        Frames(1);
        var input = InputSystem.Scripted;
        input.TouchDown(0, 400, 300);
        Frames(1);
        // Each move gets its own frame, so the view sees a steady drag of 20 pixels a frame, 200
        // in all.
        for (int i = 1; i <= 10; i++)
        {
            input.TouchMove(0, 400, 300 + i * 20);
            Frames(1);
        }
        Assert.True(scroll.IsDragging);
        // The drag began once past the 10 pixel threshold (at 20), so the content moved 180.
        AssertNear(180f, scroll.Content.AnchoredPosition.Y);
        input.TouchUp(0);
        Frames(1);
        Assert.False(scroll.IsDragging);
        // The finger moved at 20 * 60 = 1200 pixels a second; the loose bound only asks that clear
        // inertia remains after release.
        Assert.True(scroll.Velocity.Y > 100f);
        input.TouchDown(0, 400, 300);
        Frames(1);
        // The press alone stops the content, before any drag begins.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_a_clamped_view_stops_at_its_end()
    {
        var scroll = ScrollView();
        scroll.ScrollSensitivity = 30;
        scroll.MovementType = MovementType.Clamped;
        Frames(1);
        var input = InputSystem.Scripted;
        input.MouseMove(400, 300);
        input.Scroll(0, -2);   // toward the user: the content comes up
        Frames(1);
        // Two notches at a sensitivity of 30 move the content 60.
        AssertNear(60f, scroll.Content.AnchoredPosition.Y);
        input.Scroll(0, 3);
        Frames(1);
        // Three notches back would give 60 - 90 = -30; clamping holds it at 0.
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
        // The view covers x 300 to 500 and y 200 to 400, so this pointer is outside it and the
        // wheel must not reach the content.
        input.MouseMove(10, 10);
        input.Scroll(0, -2);
        Frames(1);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
    }
}

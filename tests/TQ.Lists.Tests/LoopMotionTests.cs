using Xunit;

namespace TQ.Lists.Tests;

/// <summary>The loop scroll rect's own mechanics, in real time: the same second at 30 and at 120 frames a second.</summary>
public class LoopMotionTests : LoopFixture
{
    /// <summary>How far the list is scrolled: the content's position plus the lines parked above the window.</summary>
    float Scrolled() => content.AnchoredPosition.Y + Cell * loop.CellStartIndex;

    static void Second(int fps, float seconds = 1f) => Frames((int)MathF.Round(seconds * fps), 1.0 / fps);

    [Theory]
    [InlineData(30, 417.7f)]
    [InlineData(120, 428.4f)]
    public void A_fling_keeps_0_135_of_its_speed_after_a_second_at_any_frame_rate_and_coasts_a_little_further_at_more_frames(int fps, float coasted)
    {
        Vertical(1000);
        loop.RefillCells(500);
        Frames(1);
        float start = Scrolled();
        loop.velocity = new Vector2(0, 1000);
        Second(fps);
        AssertNear(135f, loop.velocity.Y, 0.5f);
        // Each frame decays the speed, then moves by it: a sum of 1000 x 0.135^t from the right, short of the
        // integral (432.4) by a share that shrinks with the frame time.
        AssertNear(coasted, Scrolled() - start, 0.1f);
        // The cells followed: the window still covers the view, with a few lines made in all.
        Assert.InRange(loop.ObjectCount, 5, 9);
        Assert.True(BoxOf(loop.CellStartIndex).Max.Y >= 0 && BoxOf(loop.CellEndIndex - 1).Min.Y <= -500);

        loop.velocity = new Vector2(0, 0.9f);
        Frames(1, 1.0 / fps);
        Assert.Equal(Vector2.Zero, loop.velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    [InlineData(300f)]
    public void A_frame_that_took_no_time_moves_nothing_and_keeps_the_speed(float speed)
    {
        Vertical(50);
        loop.RefillCells(0);
        Frames(1);
        // Past the top, so the spring would pull, and coasting at a speed the next real frame would zero.
        content.AnchoredPosition = new Vector2(0, -100);
        loop.velocity = new Vector2(0, speed);
        Frames(1, 0);
        Assert.Equal(new Vector2(0, -100), content.AnchoredPosition);
        Assert.Equal(new Vector2(0, speed), loop.velocity);
        Assert.False(float.IsNaN(loop.velocity.Y));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void Pulled_past_its_top_the_list_springs_back_and_rests_a_little_short_of_the_edge(int fps)
    {
        Vertical(50);
        loop.RefillCells(0);
        Frames(1);
        content.AnchoredPosition = new Vector2(0, -100);
        Second(fps);
        float y = content.AnchoredPosition.Y;
        Assert.InRange(y, -1f, -1e-4f);
        Assert.Equal(Vector2.Zero, loop.velocity);
        Frames(10, 1.0 / fps);
        Assert.Equal(y, content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(1f, 120)]
    [InlineData(2f, 30)]
    [InlineData(0f, 120)]
    public void A_drag_a_whole_view_past_the_top_stretches_the_rubber_band_0_3548_views(float rubberScale, int fps)
    {
        Vertical(50);
        loop.RefillCells(0);
        loop.rubberScale = rubberScale;
        Frames(1);
        loop.OnBeginDrag(Pointer(400, 450));
        for (int i = 1; i <= fps; i++)
        {
            loop.OnDrag(Pointer(400, 450 - 500f * i / fps));
            Frames(1, 1.0 / fps);
        }
        // (1 - 1 / 1.55) of the 500 view, times the scale; a scale of 0 holds the content at the edge.
        AssertNear(-(1 - 1 / 1.55f) * 500 * rubberScale, content.AnchoredPosition.Y, 0.01f);
        Assert.True(loop.Dragging);
        loop.OnEndDrag(Pointer(400, -50));
        Second(fps);
        Assert.InRange(content.AnchoredPosition.Y, -1f, 0f);
    }

    [Theory]
    [InlineData(new[] { 40f, 80f, 120f, 160f, 240f })]
    [InlineData(new[] { 137f, 274f, 411f })]
    [InlineData(new[] { 250f, 900f, 1300f, 1250f })]
    public void Inside_the_list_the_content_follows_the_pointer_exactly_even_where_a_step_passes_the_window_s_edge(float[] pointer)
    {
        Vertical(50);
        loop.RefillCells(0);
        Frames(1);
        loop.OnBeginDrag(Pointer(400, 100));
        foreach (float d in pointer)
        {
            loop.OnDrag(Pointer(400, 100 + d));
            AssertNear(d, Scrolled(), 0.01f);
            Frames(1);
            AssertNear(d, Scrolled(), 0.01f);
        }
        // The window covers the view with whole cells wherever the drag left it.
        Assert.True(BoxOf(loop.CellStartIndex).Max.Y >= 0 && BoxOf(loop.CellEndIndex - 1).Min.Y <= -500);
        loop.OnEndDrag(Pointer(400, 100 + pointer[^1]));
    }

    [Fact]
    public void Past_the_list_s_end_a_drag_step_that_also_grows_the_window_is_rubber_banded_from_the_end()
    {
        Vertical(10);
        loop.RefillCells(0);
        Frames(1);
        loop.OnBeginDrag(Pointer(400, 100));
        // One step from the top to 1000 past it: the list can scroll 500, so 500 of the step lie past its end.
        loop.OnDrag(Pointer(400, 1100));
        AssertNear(500f + (1 - 1 / (500 * 0.55f / 500 + 1)) * 500, Scrolled(), 0.01f);
        Assert.Equal(10, loop.CellEndIndex);
        loop.OnEndDrag(Pointer(400, 1100));
        Frames(120);
        AssertNear(500f, Scrolled(), 1f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void Clamped_the_wheel_and_a_drag_stop_exactly_at_the_edges(int fps)
    {
        Vertical(20);
        loop.movementType = ScrollRectBaseOld.MovementType.Clamped;
        loop.RefillCells(0);
        Frames(1);
        for (int i = 0; i < fps; i++)
        {
            loop.OnScroll(new PointerEventData(EventSystem.Current) { ScrollDelta = new Vector2(0, -300) });
            Frames(1, 1.0 / fps);
        }
        // Twenty cells of 100 in a 500 view: the list's end meets the view's end.
        Assert.Equal(1500f, Scrolled(), 2);
        AssertNear(-500f, BoxOf(19).Min.Y);
        Assert.Equal(new[] { 15, 16, 17, 18, 19 }, Window().TakeLast(5));

        loop.OnBeginDrag(Pointer(400, 100));
        loop.OnDrag(Pointer(400, 700));
        Frames(1, 1.0 / fps);
        AssertNear(-500f, BoxOf(19).Min.Y);
        loop.OnEndDrag(Pointer(400, 700));
    }

    [Fact]
    public void The_secondary_button_and_a_locked_axis_move_nothing()
    {
        Vertical(50);
        loop.RefillCells(0);
        Frames(1);
        loop.OnBeginDrag(Pointer(400, 300, InputButton.Right));
        Assert.False(loop.Dragging);
        loop.OnDrag(Pointer(400, 600, InputButton.Right));
        Assert.Equal(0f, content.AnchoredPosition.Y);

        loop.OnBeginDrag(Pointer(400, 300));
        loop.OnDrag(Pointer(600, 400));
        loop.OnEndDrag(Pointer(600, 400));
        loop.OnScroll(new PointerEventData(EventSystem.Current) { ScrollDelta = new Vector2(-40, 0) });
        loop.velocity = new Vector2(500, 0);
        Frames(30);
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void A_real_finger_drags_and_flings_the_list_through_the_event_system()
    {
        Vertical(200);
        loop.RefillCells(0);
        Frames(1);
        var input = InputSystem.Scripted;
        input.TouchDown(0, 400, 200);
        Frames(1);
        // The drag starts where the finger passes the 10-pixel threshold (245) and follows it exactly, also in the
        // frames whose step passes the window's far edge (at 100, 200, 300 and 400 scrolled).
        for (int i = 1; i <= 10; i++)
        {
            input.TouchMove(0, 400, 200 + 45 * i);
            Frames(1);
            AssertNear(45 * (i - 1), Scrolled(), 0.01f);
        }
        Assert.True(loop.Dragging);
        float dragged = Scrolled();
        input.TouchUp(0);
        Frames(1);
        Assert.False(loop.Dragging);
        Assert.True(loop.velocity.Y > 1000);
        Frames(60);
        Assert.True(Scrolled() > dragged + 200);
        Assert.InRange(loop.ObjectCount, 5, 9);
    }

    [Fact]
    public void The_normalized_position_is_estimated_from_the_window()
    {
        var h = Horizontal(20);
        h.RefillCells(11);
        Assert.Equal((10, 13), (h.CellStartIndex, h.CellEndIndex));
        h.NewItemAtEnd();
        h.NewItemAtEnd();
        Canvas.ForceUpdateCanvases();
        content.AnchoredPosition = new Vector2(-200, 0);
        // e = 500 / 5, total 2000, start -200 - 1000: (0 + 1200) / (2000 - 300).
        Assert.Equal(1200f / 1700f, h.HorizontalNormalizedPosition, 4);

        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = ScreenW, ScreenHeight = ScreenH, PersistentDataPath = Path.GetTempPath() });
        var v = Vertical(20);
        v.RefillCells(6);
        Frames(1);
        v.velocity = new Vector2(0, 300);
        v.VerticalNormalizedPosition = 0;
        // The estimated list top meets the view's top: the window starts 5 lines down, so its top sits 500 below.
        AssertNear(-500f, BoxOf(5).Max.Y, 0.01f);
        Assert.Equal(0f, v.velocity.Y);
        Assert.Equal(0f, v.VerticalNormalizedPosition, 4);
        float y = content.LocalPosition.Y;
        // Over the 1500 the list can scroll, 0.0005 is a move of 0.75: applied; 0.000005 more is 0.0075, inside the dead band of 0.01.
        v.VerticalNormalizedPosition = 0.0005f;
        Assert.NotEqual(y, content.LocalPosition.Y);
        y = content.LocalPosition.Y;
        v.VerticalNormalizedPosition = 0.0005f + 0.000005f;
        Assert.Equal(y, content.LocalPosition.Y);
    }
}

/*
 * Exercises the loop scroll rect's refills, item removal and addition, selection and glides,
 * checking which items are shown and where their boxes lie. Each test first calls Vertical or
 * Horizontal, which builds the list, sets the shared loop, content and viewport, and runs one
 * frame. It then acts on loop, advances time with Frames, and reads Window, BoxOf or refreshed.
 * The refreshed log keeps growing, so it is cleared before a step whose own refreshes are checked.
 * Expected numbers rest on cells 100 long: a 500 high view holds five, a 300 wide one three.
 */
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>Refills, list edits, selection and the glide to a cell.</summary>
public class LoopEditTests : LoopFixture
{
    [Theory]
    [InlineData(1, 5, 4)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(3, 6, 3)]
    [InlineData(3, 7, 6)]
    public void A_start_aligned_refill_begins_with_the_line_that_holds_item_n_minus_1(int perLine, int n, int start)
    {
        Vertical(30, perLine: perLine);
        Assert.Equal(start, loop.StartOf(n));
    }

    [Fact]
    public void Refilling_at_item_9_of_10_in_a_view_of_five_shows_items_5_to_9_from_the_top()
    {
        Vertical(10);
        refreshed.Clear();
        // The start is item 8, and items 8 and 9 fill only 200 of the 500 view, so three more
        // lines must be added before them.
        loop.RefillCells(9);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Window());
        // Items 8 and 9 at the end, then 7, 6 and 5 at the start.
        Assert.Equal(new[] { 8, 9, 7, 6, 5 }, refreshed.Select(r => r.data));
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Frames(1);
        // The viewport's pivot is its top edge: the view spans y 0 to -500.
        AssertNear(0f, BoxOf(5).Max.Y);
    }

    [Fact]
    public void Three_items_in_a_view_of_five_are_all_placed_from_the_top()
    {
        // Three cells take 300 of the 500 view. Starting at item 1 would leave item 0 hidden above
        // an unfilled view, so the start is pulled back to 0.
        Vertical(3);
        loop.RefillCells(1);
        Assert.Equal(new[] { 0, 1, 2 }, Window());
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void An_end_aligned_refill_puts_the_last_item_s_bottom_on_the_view_s_bottom()
    {
        // A view of 450 cuts through a cell: five cells make 500, so the content must sit 50 up
        // for the last bottom to land at 50 - 500 = -450.
        Vertical(20, viewHeight: 450);
        loop.RefillCellsFromEnd(0);
        Assert.Equal(new[] { 15, 16, 17, 18, 19 }, Window());
        Assert.Equal(50f, content.AnchoredPosition.Y);
        Frames(1);
        AssertNear(-450f, BoxOf(19).Min.Y);

        // The immediate scroll without alignment counts from the end.
        loop.ScrollToCellImmediately(3, false);
        // Counting 3 back from item 19 makes item 16 the last one shown.
        Assert.Equal(new[] { 12, 13, 14, 15, 16 }, Window());
        loop.ScrollToCellImmediately(3, true);
        // With alignment the 3 is read as in RefillCells, so the window starts at item 3 - 1 = 2.
        Assert.Equal(2, Window()[0]);
    }

    /// <summary>
    /// The offset counts back from the last item. From 10 on it passes the first of ten items and
    /// the window stops at 0 to 4; a negative offset acts as 0, and a negative total as an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(10, 15, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(10, 12, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(10, 10, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(10, -5, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(3, 7, new[] { 0, 1, 2 })]
    [InlineData(0, 3, new int[0])]
    [InlineData(-3, 0, new int[0])]
    public void An_end_aligned_refill_never_refreshes_an_index_outside_the_list(int total, int offset, int[] shown)
    {
        Vertical(total);
        refreshed.Clear();
        loop.RefillCellsFromEnd(offset);
        Assert.Equal(shown, Window());
        Assert.Equal(shown.Length, loop.CellEndIndex - loop.CellStartIndex);
        // The immediate scroll counting from the end and the frame-by-frame refill land on the same window.
        loop.ScrollToCellImmediately(offset, false);
        Assert.Equal(shown, Window());
        loop.RefiilCellsFromEndForFrame(1, offset);
        Frames(12);
        Assert.Equal(shown, Window());
        // Dragged and flung both ways, the list still shows only its own items.
        loop.OnBeginDrag(Pointer(400, 300));
        // Moving the pointer up scrolls towards the end, 800 in all; the negative velocity set
        // afterwards flings the list back towards the start.
        for (int i = 1; i <= 10; i++) { loop.OnDrag(Pointer(400, 300 + 80 * i)); Frames(1); }
        loop.OnEndDrag(Pointer(400, 1100));
        loop.velocity = new Vector2(0, -3000);
        Frames(120);
        // With a total of 0 or less the range is empty, so a single refresh would fail here.
        Assert.All(refreshed, r => Assert.InRange(r.data, 0, total - 1));
        // Parked cells are not children of the content, so the child count must equal the window's
        // length.
        Assert.Equal(loop.CellEndIndex - loop.CellStartIndex, content.ChildCount);
    }

    [Fact]
    public void A_refill_past_the_count_is_a_refill_at_the_last_item()
    {
        Vertical(10);
        loop.RefillCells(10);
        var atLast = Window();
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, atLast);
        loop.RefillCells(30);
        Assert.Equal(atLast, Window());
        Assert.Equal((5, 10), (loop.CellStartIndex, loop.CellEndIndex));
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Frames(1);
        AssertNear(-500f, BoxOf(9).Min.Y);

        // Flung back to the top, the window follows with one cell per item.
        loop.velocity = new Vector2(0, -4000);
        Frames(180);
        Assert.Equal(0, loop.CellStartIndex);
        Assert.Equal(loop.CellEndIndex, content.ChildCount);
        // The looser tolerance of 1 leaves room for the spring, which comes to rest slightly short
        // of the edge.
        AssertNear(0f, BoxOf(0).Max.Y, 1f);

        loop.RefillCellsForFrame(1, 30);
        Frames(12);
        Assert.Equal(atLast, Window());
    }

    [Fact]
    public void The_frame_by_frame_refills_place_one_cell_or_one_line_per_interval()
    {
        Vertical(20);
        loop.RefillCellsForFrame(2, 0);
        var counts = new List<int>();
        // The count is taken before the frame runs, so the first entry shows what the refill call
        // itself placed.
        for (int i = 0; i < 12; i++) { counts.Add(content.ChildCount); Frames(1); }
        // One cell now, then one more every two frames, until the view is full.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 5, 5 }, counts);

        loop.RefiilCellsFromEndForFrame(1, 0);
        counts.Clear();
        for (int i = 0; i < 5; i++) { counts.Add(content.ChildCount); Frames(1); }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, counts);
        Assert.Equal(new[] { 15, 16, 17, 18, 19 }, Window());
        // The content then settles with the last item's bottom on the view's bottom.
        Frames(120);
        AssertNear(-500f, BoxOf(19).Min.Y, 0.5f);
    }

    [Fact]
    public void A_glide_to_a_shown_cell_moves_at_most_speed_times_dt_a_frame_pauses_while_dragging_and_stops_aligned()
    {
        // Cell 3 starts 300 below the view's top. At 120 a second and 60 frames a second it moves
        // 2 a frame, so it needs 150 moving frames; 200 also cover the ten paused ones.
        Vertical(30);
        loop.RefillCells(0);
        Frames(1);
        loop.ScrollToCell(3, 120, true);
        Assert.Equal(0f, content.AnchoredPosition.Y);   // never in the frame it starts
        var ys = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            if (i == 20) loop.OnBeginDrag(Pointer(400, 300));
            if (i == 30) loop.OnEndDrag(Pointer(400, 300));
            Frames(1);
            ys.Add(BoxOf(3).Max.Y);
        }
        // The cell's top rises by speed x dt at most (lines parked behind it shift the content, not the cell).
        for (int i = 1; i < ys.Count; i++) Assert.InRange(ys[i] - ys[i - 1], -0.001f, 2.001f);
        // The drag is held from frame 20 up to frame 29 without moving the pointer, so the cell
        // must stand still between these two samples.
        Assert.Equal(ys[20], ys[29], 3);
        AssertNear(0f, BoxOf(3).Max.Y);
        Assert.Equal(Vector2.Zero, loop.velocity);
    }

    [Fact]
    public void A_glide_is_refused_without_speed_or_past_the_count()
    {
        Vertical(30);
        loop.RefillCells(0);
        loop.ScrollToCell(5, 0, true);
        // The valid indices are 0 to 29, so 30 is the first one past the end.
        loop.ScrollToCell(30, 100, true);
        loop.ScrollToCell(-1, 100, true);
        Frames(10);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(ScrollRectBaseOld.MovementType.Clamped)]
    [InlineData(ScrollRectBaseOld.MovementType.Unrestricted)]
    [InlineData(ScrollRectBaseOld.MovementType.Elastic)]
    public void A_glide_to_a_cell_outside_the_window_places_the_cells_on_the_way_and_ends_aligned(ScrollRectBaseOld.MovementType movement)
    {
        Vertical(300);
        loop.movementType = movement;
        loop.RefillCells(0);
        Frames(1);
        // Cell 120 lies 12000 down, which takes 240 frames at 50 a frame; 400 leave time to
        // settle.
        loop.ScrollToCell(120, 3000, true);
        Frames(400);
        Assert.Contains(120, Window());
        AssertNear(0f, BoxOf(120).Max.Y, 0.01f);
        // The glide passes well over a hundred items, yet only a handful of cells may be made:
        // those leaving the window are used again.
        Assert.InRange(loop.ObjectCount, 5, 9);
        // Ended: the content stays where the glide left it.
        float y = content.AnchoredPosition.Y;
        Frames(5);
        Assert.Equal(y, content.AnchoredPosition.Y, 3);
    }

    /// <summary>Where the glide ends: the far edge of the cell or of the list, on the view's matching edge.</summary>
    public enum Edge { LastBottom, FirstTop, LastRight, FirstLeft }

    /// <summary>
    /// With the flag true the cell's start goes to the view's start, which needs a full view of
    /// items from it on: index 25 is the last that fits vertically, 27 horizontally. With false the
    /// cell's end goes to the view's end, so the first that fits is 4 or 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 29, true, ScrollRectBaseOld.MovementType.Elastic, Edge.LastBottom)]
    [InlineData(false, 0, 27, true, ScrollRectBaseOld.MovementType.Elastic, Edge.LastBottom)]
    [InlineData(false, 0, 29, true, ScrollRectBaseOld.MovementType.Clamped, Edge.LastBottom)]
    [InlineData(false, 16, 0, false, ScrollRectBaseOld.MovementType.Elastic, Edge.FirstTop)]
    [InlineData(false, 16, 2, false, ScrollRectBaseOld.MovementType.Clamped, Edge.FirstTop)]
    [InlineData(true, 0, 29, true, ScrollRectBaseOld.MovementType.Elastic, Edge.LastRight)]
    [InlineData(true, 0, 28, true, ScrollRectBaseOld.MovementType.Clamped, Edge.LastRight)]
    [InlineData(true, 20, 0, false, ScrollRectBaseOld.MovementType.Elastic, Edge.FirstLeft)]
    public void A_glide_to_a_cell_that_cannot_be_aligned_ends_at_the_list_s_edge_and_stays_ended(
        bool horizontal, int from, int index, bool alignFlag, ScrollRectBaseOld.MovementType movement, Edge edge)
    {
        if (horizontal) Horizontal(30); else Vertical(30);
        loop.movementType = movement;
        // A refill at n starts at n - 1, so the extra 1 makes the window begin at item from.
        loop.RefillCells(from + 1);
        Frames(1);
        loop.ScrollToCell(index, 1500, alignFlag);
        Frames(300);
        // The view is 500 high (y 0 to -500) or 300 wide (x 0 to 300).
        switch (edge)
        {
            case Edge.LastBottom: AssertNear(-500f, BoxOf(29).Min.Y, 0.01f); break;
            case Edge.FirstTop: AssertNear(0f, BoxOf(0).Max.Y, 0.01f); break;
            case Edge.LastRight: AssertNear(300f, BoxOf(29).Max.X, 0.01f); break;
            case Edge.FirstLeft: AssertNear(0f, BoxOf(0).Min.X, 0.01f); break;
        }
        Assert.Equal(Vector2.Zero, loop.velocity);
        var rest = content.AnchoredPosition;
        Frames(30);
        Assert.Equal(rest, content.AnchoredPosition);

        // Ended, it does not come back after a drag that takes the list away from that edge.
        bool toEnd = edge is Edge.LastBottom or Edge.LastRight;
        // Dragging up or left moves towards the end of the list. The sign picks the direction away
        // from the edge reached: down or right from the end, up or left from the start.
        float sign = (horizontal ? -1 : 1) * (toEnd ? -1 : 1);
        loop.OnBeginDrag(Pointer(400, 300));
        for (int i = 1; i <= 20; i++)
        {
            float d = sign * 60 * i;
            loop.OnDrag(horizontal ? Pointer(400 + d, 300) : Pointer(400, 300 + d));
            Frames(1);
        }
        loop.OnEndDrag(Pointer(400, 300));
        // A glide still alive would have ample time here to bring the list back, since the drag
        // covers 1200 and the glide runs at 1500 a second.
        Frames(300);
        if (toEnd) Assert.True(loop.CellEndIndex < 30, $"window {loop.CellStartIndex}-{loop.CellEndIndex}");
        else Assert.True(loop.CellStartIndex > 0, $"window {loop.CellStartIndex}-{loop.CellEndIndex}");
    }

    [Fact]
    public void Removing_an_item_before_the_window_keeps_the_cells_on_their_items()
    {
        Vertical(30);
        loop.RefillCells(11);
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, Window());
        // Keeps the cell objects in sibling order, to show later that the same objects stay in
        // place and only their indices drop.
        var objects = Enumerable.Range(0, 5).Select(i => content.GetChild(i).SceneObject).ToArray();
        // The item just before the window: the window moves down with its items.
        loop.RemoveCell(9);
        Assert.Equal(new[] { 9, 10, 11, 12, 13 }, Window());
        loop.RemoveCell(2);
        Assert.Equal(new[] { 8, 9, 10, 11, 12 }, Window());
        Assert.Equal(objects, Enumerable.Range(0, 5).Select(i => content.GetChild(i).SceneObject));
        Assert.Equal(28, loop.GetTotalCount());
    }

    [Fact]
    public void Removing_at_the_end_parks_exactly_the_cells_past_the_new_count_even_while_the_list_moves()
    {
        Vertical(10);
        loop.RefillCellsFromEnd(0);
        Frames(1);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Window());
        // The removal happens in mid-drag and with speed left, so the window must be right at
        // once, without a frame in between.
        loop.OnBeginDrag(Pointer(400, 300));
        loop.velocity = new Vector2(0, 40);
        refreshed.Clear();
        loop.RemoveCell(7);
        Assert.Equal(new[] { 5, 6, 7, 8 }, Window());
        // The count is now 9, so index 9 no longer exists and the cell that showed it must be
        // parked, not refreshed.
        Assert.DoesNotContain(refreshed, r => r.data >= 9);
        Assert.Equal(new[] { 8, 7, 6, 5 }, refreshed.Select(r => r.data));

        // Removing an item before the window while it reaches the end leaves the last item shown.
        loop.OnEndDrag(Pointer(400, 300));
        // Item 1 lies before the window 5 to 8, so the four cells drop by one to 4 to 7, and 7 is
        // the last of the eight items left.
        loop.RemoveCell(1);
        Assert.Equal(new[] { 4, 5, 6, 7 }, Window());
        Assert.Equal(8, loop.GetTotalCount());
    }

    [Fact]
    public void Removing_the_selected_item_selects_item_0_and_later_items_move_the_selection_down()
    {
        Vertical(30);
        loop.RefillCells(0);
        loop.SetSelected(4);
        // Item 2 lies before the selected item 4, so the same item is now found at index 3.
        loop.RemoveCell(2);
        Assert.Equal(3, loop.GetSelectedIndex());
        loop.RemoveCell(3);
        Assert.Equal(0, loop.GetSelectedIndex());
        // An index past the count is ignored: the total stays at 30 less the two real removals.
        loop.RemoveCell(99);
        Assert.Equal(28, loop.GetTotalCount());
    }

    [Fact]
    public void Selection_reaches_every_cell_made_parked_ones_with_the_index_they_last_showed()
    {
        Vertical(30);
        // The refills move the window from item 0 to item 3 and back, so cells change items and
        // some may end up parked.
        loop.RefillCells(0);
        loop.RefillCells(4);
        loop.RefillCells(0);
        var seen = new List<(bool, int)>();
        loop.AddSetSelectedAction((s, o) => seen.Add((s, o)));
        loop.SetSelected(3);
        // The action runs once for every cell made, with true only for those whose index is 3.
        Assert.Equal(loop.ObjectCount, seen.Count);
        Assert.Equal(loop.AllCells.Where(c => c.index == 3).Select(c => c.objectIndex), seen.Where(s => s.Item1).Select(s => s.Item2));
    }

    [Fact]
    public void Adding_an_item_fills_a_short_last_line_and_clearing_parks_the_window()
    {
        // Four items in lines of 3 leave the second line with item 3 alone, so the added item 4
        // joins it without a new line.
        Vertical(4, perLine: 3);
        loop.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Window());
        loop.AddCell();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Window());
        loop.ClearCells();
        Assert.Equal(0, content.ChildCount);
        Assert.Equal((0, 0), (loop.CellStartIndex, loop.CellEndIndex));
        // All five cells that were shown are kept for reuse after leaving the content.
        Assert.Equal(5, loop.CachedCellCount);
    }
}

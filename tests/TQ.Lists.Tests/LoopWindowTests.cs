/*
 * Drives a loop list's window by hand through NewItemAtStart, NewItemAtEnd and the matching
 * deletes, and checks what they return and leave behind. The window is half-open, from
 * CellStartIndex up to but not including CellEndIndex, and an operation returns the length it
 * added or removed, 0 when it did nothing. Tests with items refill first, so that the view is full
 * before they add or delete. A delete can be refused while the list is dragged or has velocity.
 */
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>The loop scroll rect's cell window: the end operations, thresholds, parking and the registry.</summary>
public class LoopWindowTests : LoopFixture
{
    [Fact]
    public void With_no_items_nothing_is_placed_and_the_thresholds_stay_unknown()
    {
        Vertical(0);
        Assert.Equal(0f, loop.NewItemAtEnd());
        Assert.Equal(0f, loop.NewItemAtStart());
        // No line has been measured yet, so both read -1; with 100-unit lines the grid test finds
        // 150.
        Assert.Equal(-1f, loop.EndThreshold);
        Assert.Equal(-1f, loop.StartThreshold);
        Assert.Equal((0, 0), (loop.CellStartIndex, loop.CellEndIndex));
    }

    [Fact]
    public void In_a_grid_of_three_per_line_the_end_completes_the_last_line_up_to_the_count()
    {
        // Two lines of 100 fill the 200 view, so the refill stops at six cells. The third line
        // holds a single item yet still counts its full 100.
        Vertical(7, viewHeight: 200, perLine: 3);
        loop.RefillCells(0);
        Assert.Equal((0, 6), (loop.CellStartIndex, loop.CellEndIndex));
        // n = 3 - 0, stopped by the count after item 6.
        Assert.Equal(100f, loop.NewItemAtEnd());
        Assert.Equal((0, 7), (loop.CellStartIndex, loop.CellEndIndex));
        Assert.Equal(150f, loop.EndThreshold);
    }

    [Fact]
    public void The_first_line_stays_while_the_list_moves_and_is_parked_at_rest()
    {
        Vertical(20, viewHeight: 400);
        loop.RefillCells(0);
        Assert.Equal((0, 4), (loop.CellStartIndex, loop.CellEndIndex));
        loop.OnBeginDrag(Pointer(400, 300));
        Assert.Equal(0f, loop.DeleteItemAtEnd());
        loop.OnEndDrag(Pointer(400, 300));
        // Speed left over from the drag would block the delete just as the drag itself did.
        loop.velocity = Vector2.Zero;
        var last = content.GetChild(3).SceneObject;
        Assert.Equal(100f, loop.DeleteItemAtEnd());
        Assert.Equal((0, 3), (loop.CellStartIndex, loop.CellEndIndex));
        // Parked under the hidden cache root, still active itself.
        Assert.Equal("cache_root", last.Transform.Parent.SceneObject.Name);
        Assert.True(last.ActiveSelf);
        Assert.False(last.ActiveInHierarchy);
    }

    [Fact]
    public void Parking_the_first_line_at_rest_moves_the_content_back_by_its_size()
    {
        Vertical(8);
        // Eight items filled backwards from the end: five fit the 500 view, which gives the window
        // 3 to 8.
        loop.RefillCellsFromEnd(0);
        Frames(1);
        Assert.Equal((3, 8), (loop.CellStartIndex, loop.CellEndIndex));
        loop.velocity = new Vector2(0, 5);
        Assert.Equal(0f, loop.DeleteItemAtStart());
        loop.velocity = Vector2.Zero;
        float y = content.AnchoredPosition.Y;
        Assert.Equal(100f, loop.DeleteItemAtStart());
        // Without the first line the others move up by 100 inside the content; taking 100 off y
        // keeps them in place on screen.
        Assert.Equal(y - 100, content.AnchoredPosition.Y);
        Assert.Equal((4, 8), (loop.CellStartIndex, loop.CellEndIndex));
    }

    [Fact]
    public void A_line_placed_at_the_start_shifts_the_content_by_minus_its_size_on_x_and_plus_on_y()
    {
        var h = Horizontal(30);
        h.RefillCells(11);
        Frames(1);
        float x = content.AnchoredPosition.X;
        Assert.Equal(100f, h.NewItemAtStart());
        Assert.Equal(x - 100, content.AnchoredPosition.X);

        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = ScreenW, ScreenHeight = ScreenH, PersistentDataPath = Path.GetTempPath() });
        var v = Vertical(30);
        v.RefillCells(11);
        Frames(1);
        float y = content.AnchoredPosition.Y;
        Assert.Equal(100f, v.NewItemAtStart());
        Assert.Equal(y + 100, content.AnchoredPosition.Y);
        // RefillCells(11) opens at cell 10, so one line added at the start gives 9.
        Assert.Equal(9, v.CellStartIndex);
    }

    [Fact]
    public void A_window_longer_than_the_content_s_children_is_reported_and_left_as_it_is()
    {
        Vertical(20, viewHeight: 400);
        loop.RefillCells(0);
        // The window claims a fifth cell the content does not hold.
        loop.GetType().BaseType.GetField("cellEndIndex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance).SetValue(loop, 5);
        Assert.Equal(0f, loop.DeleteItemAtEnd());
        Assert.Contains("dorvanLog try get child out of bounds index : 4, childCount : 4, totalCount : 20 ", Warnings);
        Assert.Equal(5, loop.CellEndIndex);
    }

    [Fact]
    public void A_reused_cell_is_registered_once_and_found_again()
    {
        Vertical(40);
        loop.RefillCells(0);
        var first = content.GetChild(0).SceneObject;
        // Going to 20 and back sends the cells through reuse; a copy registered again on each trip
        // would make AllCells longer than its distinct count.
        for (int i = 0; i < 3; i++)
        {
            loop.RefillCells(20);
            loop.RefillCells(0);
        }
        Assert.Equal(loop.ObjectCount, loop.AllCells.Count);
        Assert.Equal(loop.AllCells.Count, loop.AllCells.Distinct().Count());
        Assert.Same(loop.GetCell(first), loop.AllCells.Single(c => c.gameObject == first));
        loop.RefreshRealShowIndex();
        Assert.True(loop.CurTopIndex <= 0);
    }
}

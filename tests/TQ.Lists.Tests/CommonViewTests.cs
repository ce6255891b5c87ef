/*
 * Drives TQScrollRectCommon in a 300 by 300 viewport with 100 by 100 cells and checks which data
 * indices it shows, where their cells sit and how copies are reused. Build makes the scene and
 * sets the view and content fields that the helpers read, so it comes first in each test. The
 * tests then refill, move the content through its anchored position and step frames so that the
 * view reacts. Data indices and object numbers start at 1.
 */
using Xunit;

namespace TQ.Lists.Tests;

public class CommonViewTests : ListFixture
{
    TQScrollRectCommon view;
    RectTransform content;
    readonly List<(int data, int obj)> refreshed = new();

    TQScrollRectCommon Build(TQUIDirection direction = TQUIDirection.Vertical, bool reverse = false, int perLine = 1)
    {
        var (scroll, _, c) = ScrollView(300, 300, direction == TQUIDirection.Vertical);
        content = c;
        view = scroll.SceneObject.AddComponent<TQScrollRectCommon>();
        view.tqCell = Template(scroll.Transform, "template", 100, 100);
        view.direction = direction;
        view.reverse = reverse;
        view.cellWidth = 100;
        view.cellHeight = 100;
        view.perLineNum = perLine;
        view.SetRefreshAction((d, o) => refreshed.Add((d, o)));
        Frames(1);
        return view;
    }

    /// <summary>
    /// Sorted so that the assertions do not rest on the order of ActiveCells; an index shown twice
    /// stays in the array and fails the comparison.
    /// </summary>
    int[] Shown() => view.ActiveCells.Select(c => c.dataIndex).OrderBy(d => d).ToArray();

    Vector2 PositionOf(int dataIndex) => view.ActiveCells.Single(c => c.dataIndex == dataIndex).AnchoredPosition;

    /// <summary>
    /// One row per mode: content anchor, content position at the end of the list, then the places
    /// of items 1 to 3. Line n has its middle at 100 x n - 50 along the scroll axis and 150 across,
    /// half of 300; the signs follow the anchored corner, with y growing upwards.
    /// </summary>
    [Theory]
    [InlineData(TQUIDirection.Vertical, false, 0f, 1f, 0f, 700f, 150f, -50f, 150f, -150f, 150f, -250f)]
    [InlineData(TQUIDirection.Vertical, true, 0f, 0f, 0f, -700f, 150f, 50f, 150f, 150f, 150f, 250f)]
    [InlineData(TQUIDirection.Horizontal, false, 0f, 0f, -700f, 0f, 50f, 150f, 150f, 150f, 250f, 150f)]
    [InlineData(TQUIDirection.Horizontal, true, 1f, 1f, 700f, 0f, -50f, -150f, -150f, -150f, -250f, -150f)]
    public void Each_mode_anchors_the_content_places_the_lines_and_shows_lines_7_to_10_when_scrolled_by_700(
        TQUIDirection direction, bool reverse, float anchorX, float anchorY, float scrolledX, float scrolledY,
        float x1, float y1, float x2, float y2, float x3, float y3)
    {
        Build(direction, reverse);
        view.RefillCells(10, 0);
        Assert.Equal(new Vector2(anchorX, anchorY), content.AnchorMin);
        Assert.Equal(new Vector2(anchorX, anchorY), content.Pivot);
        // Ten lines of 100: the content is 1000 long on the scroll axis.
        Assert.Equal(1000f, direction == TQUIDirection.Vertical ? content.SizeDelta.Y : content.SizeDelta.X);
        AssertNear(new Vector2(x1, y1), PositionOf(1));
        AssertNear(new Vector2(x2, y2), PositionOf(2));
        AssertNear(new Vector2(x3, y3), PositionOf(3));
        // Template sets its own anchors to (0, 1), so in the other three modes this holds because
        // the view changed them.
        Assert.Equal(new Vector2(anchorX, anchorY), view.ActiveCells[0].CachedRectTransform.AnchorMin);
        Assert.Equal("scroll_cell_2", view.ActiveCells.Single(c => c.dataIndex == 2).SceneObject.Name);

        content.AnchoredPosition = new Vector2(scrolledX, scrolledY);
        Frames(1);
        Assert.Equal(new[] { 7, 8, 9, 10 }, Shown());
        // Four copies at most were ever made: the cells of lines 1 to 3 came back from the pool.
        Assert.Equal(4, view.InstantiateCount);
    }

    [Fact]
    public void Vertical_content_at_y_0_shows_lines_1_to_3()
    {
        Build();
        view.RefillCells(10, 0);
        Assert.Equal(new[] { 1, 2, 3 }, Shown());
        Assert.Equal(new[] { (1, 1), (2, 2), (3, 3) }, refreshed);
    }

    [Fact]
    public void Three_per_line_share_the_viewport_width_and_index_4_opens_line_2()
    {
        // Each slot is 300 / 3 = 100 wide, with middles at 50, 150 and 250. Twelve items make 4
        // lines, hence the length of 400.
        Build(perLine: 3);
        view.RefillCells(12, 0);
        AssertNear(new Vector2(50, -50), PositionOf(1));
        AssertNear(new Vector2(150, -50), PositionOf(2));
        AssertNear(new Vector2(250, -50), PositionOf(3));
        AssertNear(new Vector2(50, -150), PositionOf(4));
        Assert.Equal(400f, content.SizeDelta.Y);
    }

    [Fact]
    public void A_short_list_makes_the_content_as_long_as_the_viewport()
    {
        Build();
        view.RefillCells(2, 0);
        Assert.Equal(300f, content.SizeDelta.Y);
        Assert.Equal(new[] { 1, 2 }, Shown());
    }

    [Fact]
    public void Shrinking_the_count_at_the_end_pulls_the_content_back_to_meet_the_viewport_end()
    {
        Build();
        view.RefillCells(10, 0);
        content.AnchoredPosition = new Vector2(0, 700);
        Frames(1);
        // The old end, 700, lies past the new one, 800 - 300 = 500. Length and position are
        // corrected before the call returns; the cells are read after a frame.
        view.SetTotalCount(8);
        Assert.Equal(800f, content.SizeDelta.Y);
        Assert.Equal(500f, content.AnchoredPosition.Y);
        Frames(1);
        // A line whose edge touches the viewport's top counts as shown, as at the start of lines 7 to 10.
        Assert.Equal(new[] { 5, 6, 7, 8 }, Shown());
    }

    /// <summary>
    /// Index 5 starts at (5 - 1) x 100 = 400. Index 9 would start at 800 and is held at the end,
    /// 700; 0 and -3 go to the start.
    /// </summary>
    [Theory]
    [InlineData(5, 400f)]
    [InlineData(9, 700f)]
    [InlineData(0, 0f)]
    [InlineData(-3, 0f)]
    public void Moving_to_an_index_starts_the_view_at_its_line_and_stops_at_the_end(int index, float y)
    {
        Build();
        view.RefillCells(10, 0);
        content.AnchoredPosition = new Vector2(0, 123);
        view.MoveToIndex(index);
        Assert.Equal(y, content.AnchoredPosition.Y);
        view.MoveToIndex(11);   // past the count: nothing
        Assert.Equal(y, content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_refill_keeps_the_scroll_position_unless_given_a_target()
    {
        Build();
        view.RefillCells(10, 0);
        content.AnchoredPosition = new Vector2(0, 250);
        Frames(1);
        view.RefillCells(10, 0);
        Assert.Equal(250f, content.AnchoredPosition.Y);
        Assert.Equal(new[] { 3, 4, 5, 6 }, Shown());
        view.RefillCells(10, 5);
        Assert.Equal(400f, content.AnchoredPosition.Y);
        Assert.Equal(new[] { 4, 5, 6, 7 }, Shown());
    }

    [Fact]
    public void The_move_callback_waits_for_a_whole_unit_on_either_axis()
    {
        Build();
        var moves = new List<(float, float)>();
        view.SetAnchoredPositionChange((x, y) => moves.Add((x, y)));
        view.RefillCells(10, 0);
        content.AnchoredPosition = new Vector2(0.5f, 0.5f);
        Frames(1);
        Assert.Empty(moves);
        // This is 0.5 further than the last frame but 1 from the start, so the distance is not
        // measured frame to frame. The second frame brings no further move and no second call.
        content.AnchoredPosition = new Vector2(0.5f, 1f);
        Frames(2);
        Assert.Equal(new[] { (0.5f, 1f) }, moves);
    }

    [Fact]
    public void Removing_an_item_at_the_end_keeps_each_cell_on_its_index_with_its_name()
    {
        Build();
        view.RefillCells(10, 0);
        content.AnchoredPosition = new Vector2(0, 700);
        Frames(1);
        // Keyed by object number, which stays with a copy while its data index changes.
        var before = view.ActiveCells.ToDictionary(c => c.objIndex, c => c.dataIndex);
        view.RemoveCell(3);
        Frames(1);
        // The content is pulled back a line; the cells that showed 8, 9 and 10 now show 7, 8 and 9 in their lines.
        Assert.Equal(600f, content.AnchoredPosition.Y);
        Assert.Equal(new[] { 6, 7, 8, 9 }, Shown());
        foreach (var cell in view.ActiveCells)
        {
            AssertNear(new Vector2(150, -(100 * cell.dataIndex - 50)), cell.AnchoredPosition);
            Assert.Equal("scroll_cell_" + cell.dataIndex, cell.SceneObject.Name);
            if (before.TryGetValue(cell.objIndex, out var old)) Assert.Equal(old - 1, cell.dataIndex);
        }
    }

    [Fact]
    public void A_zero_cell_size_is_refused_and_an_unsized_view_stays_empty_with_one_line_in_the_log()
    {
        Build();
        view.SetCellHeight(0);
        Assert.Equal(100f, view.cellHeight);
        view.cellHeight = 0;
        view.RefillCells(10, 0);
        Frames(3);
        Assert.Empty(view.ActiveCells);
        // Two errors in total over the refused call, the refill and three frames, so the message
        // does not repeat each frame.
        Assert.Equal(2, Errors.Count(e => e.Contains("cell size must be above 0")));
    }

    [Fact]
    public void Instantiation_comes_before_the_first_refresh_with_the_template_data_index_and_pooled_copies_keep_their_number()
    {
        Build();
        // A copy still carries the template's data index when the instantiate action runs, though
        // its object number is already set; 77 makes that value recognisable.
        view.tqCell.dataIndex = 77;
        var log = new List<string>();
        view.SetOnInstantiateCellAction(go => log.Add($"made {go.GetComponent<TQCell>().objIndex} showing {go.GetComponent<TQCell>().dataIndex} active {go.ActiveSelf}"));
        view.SetRefreshAction((d, o) => log.Add($"refresh {d} {o}"));
        view.RefillCells(10, 0);
        Assert.Equal("made 1 showing 77 active False", log[0]);
        Assert.Equal("refresh 1 1", log[1]);
        var third = view.ActiveCells.Single(c => c.dataIndex == 3);
        content.AnchoredPosition = new Vector2(0, 100);
        Frames(1);
        content.AnchoredPosition = new Vector2(0, 0);
        Frames(1);
        Assert.Same(third, view.ActiveCells.Single(c => c.objIndex == third.objIndex));
        Assert.Equal(4, view.InstantiateCount);
    }

    [Fact]
    public void Selection_is_reported_to_every_active_cell_and_kept_for_unknown_indices()
    {
        Build();
        view.RefillCells(10, 0);
        var seen = new List<(bool, int)>();
        view.SetSelectedAction((s, o) => seen.Add((s, o)));
        view.SetSelected(2);
        Assert.Equal(new[] { (false, 1), (true, 2), (false, 3) }, seen);
        seen.Clear();
        // No item has index 99: each active cell is told it is unselected, and the index is stored
        // all the same.
        view.SetSelected(99);
        Assert.Equal(new[] { (false, 1), (false, 2), (false, 3) }, seen);
        Assert.Equal(99, view.GetSelectedIndex());
    }
}

using Xunit;

namespace TQ.Lists.Tests;

public class GridViewTests : ListFixture
{
    TQScrollRectGrid view;
    RectTransform content;

    /// <summary>A vertical grid of 4 per line, template 100 x 100, spacing 10 and padding 5, in a 420 x 300 view.</summary>
    TQScrollRectGrid Build(TQUIDirection direction = TQUIDirection.Vertical)
    {
        var (scroll, _, c) = ScrollView(420, 300, direction == TQUIDirection.Vertical);
        content = c;
        var template = Template(scroll.Transform, "template", 100, 100);
        if (direction == TQUIDirection.Horizontal)
        {
            // Later lines lie at more negative x: a horizontal grid runs right to left from the viewport's right edge.
            template.CachedRectTransform.AnchorMin = template.CachedRectTransform.AnchorMax = template.CachedRectTransform.Pivot = Vector2.One;
            content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.One;
        }
        // Built inactive and woken with its settings, as a saved screen would be: the pitches are measured on creation.
        scroll.SceneObject.SetActive(false);
        view = scroll.SceneObject.AddComponent<TQScrollRectGrid>();
        view.tqCell = template;
        view.spacing = 10;
        view.padding = 5;
        view.direction = direction;
        scroll.SceneObject.SetActive(true);
        return view;
    }

    int[] Shown() => view.ActiveCells.Select(c => c.dataIndex).ToArray();
    Vector2 PositionOf(int d) => view.ActiveCells.Single(c => c.dataIndex == d).AnchoredPosition;

    [Fact]
    public void Pitches_come_from_the_template_and_cells_sit_by_line_and_slot()
    {
        Build();
        Assert.Equal(110f, view.LineSize);
        Assert.Equal(105f, view.CellSize);
        view.RefillCells(10, 0);
        Assert.Equal(320f, content.SizeDelta.Y);
        // Later changes of the gaps do not change the pitches.
        view.spacing = 50;
        Frames(1);
        Assert.Equal(110f, view.LineSize);
        AssertNear(new Vector2(105, -110), PositionOf(6));
        AssertNear(new Vector2(0, -220), PositionOf(9));
        Assert.Equal("scroll_cell_9", view.ActiveCells.Single(c => c.dataIndex == 9).SceneObject.Name);
    }

    [Fact]
    public void A_refill_shows_the_first_cell_then_the_first_line_from_the_start_side_and_the_next_lines_from_the_end()
    {
        Build();
        var order = new List<int>();
        view.SetRefreshAction((d, o) => order.Add(d));
        view.RefillCells(40, 0);
        Assert.Equal(new[] { 1 }, Shown());
        Frames(1);
        // Lines 1 to 3 reach into the 300 high view (the third from y -220), plus nothing more.
        Assert.Equal(Enumerable.Range(1, 12), Shown());
        Assert.Equal(Enumerable.Range(1, 12), order);
        Assert.Equal(4, view.TopFillCount);
        Assert.Equal(4, view.BottomFillCount);
    }

    [Fact]
    public void Three_items_make_a_first_line_of_three_and_nothing_more()
    {
        Build();
        view.RefillCells(3, 0);
        Frames(3);
        Assert.Equal(new[] { 1, 2, 3 }, Shown());
        Assert.Equal(3, view.InstantiateCount);
    }

    [Fact]
    public void Lowering_the_count_from_10_to_6_pools_list_positions_9_down_to_6_and_shortens_the_last_line()
    {
        Build();
        view.RefillCells(10, 0);
        Frames(1);
        Assert.Equal(Enumerable.Range(1, 10), Shown());
        var dropped = view.ActiveCells.Skip(6).ToList();
        view.SetTotalCount(6);
        Assert.Equal(Enumerable.Range(1, 6), Shown());
        Assert.All(dropped, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(2, view.BottomFillCount);
        Assert.Equal(210f, content.SizeDelta.Y);
        Assert.Equal(4, view.PooledCount);
    }

    [Fact]
    public void At_data_index_1_with_a_full_first_line_the_start_side_adds_nothing_however_far_the_content_is_pulled()
    {
        Build();
        view.RefillCells(40, 0);
        Frames(1);
        content.AnchoredPosition = new Vector2(0, -5000);
        Frames(2);
        Assert.Equal(1, view.ActiveCells[0].dataIndex);
        Assert.All(view.ActiveCells, c => Assert.InRange(c.dataIndex, 1, 40));
    }

    [Fact]
    public void A_far_move_restarts_the_run_at_the_target_line_instead_of_making_every_cell_on_the_way()
    {
        Build();
        var refreshed = 0;
        view.SetRefreshAction((d, o) => refreshed++);
        view.RefillCells(4000, 3601);
        Frames(1);
        // The line of 3601 is line 900: the content stands at 900 x 110 and the view shows lines 900 to 902.
        Assert.Equal(99000f, content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(3601, 12), Shown());
        Assert.InRange(view.InstantiateCount, 12, 16);
        Assert.InRange(refreshed, 12, 20);
        AssertNear(new Vector2(315, -99000), PositionOf(3604));

        // Near the end the content stops at the end and the run reaches the last, short line.
        view.RefillCells(3999, 3998);
        Frames(1);
        Assert.Equal(3999, view.ActiveCells[^1].dataIndex);
        Assert.InRange(view.InstantiateCount, 12, 16);
    }

    [Fact]
    public void A_horizontal_grid_moves_to_an_index_along_x_by_the_vertical_rule()
    {
        Build(TQUIDirection.Horizontal);
        view.RefillCells(400, 0);
        Frames(1);
        view.MoveToIndex(41);
        Frames(1);
        // Line 10 of a horizontal grid lies at x -1100; the content moves by +1100 to bring it to the start.
        Assert.Equal(1100f, content.AnchoredPosition.X);
        Assert.Equal(41, view.ActiveCells[0].dataIndex);
        AssertNear(new Vector2(-1100, 105), PositionOf(42));
    }
}

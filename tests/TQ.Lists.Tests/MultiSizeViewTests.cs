/*
 * Tests the list whose cells get their size from the refresh callback. Build wires the callbacks:
 * the instantiate callback files each cell in byObject, and the refresh callback looks it up there
 * and sizes it from sizes, so a test fills sizes before it refills or refreshes. After a frame the
 * cells stand one size and one spacing apart, and data indices count from 1.
 */
using Xunit;

namespace TQ.Lists.Tests;

public class MultiSizeViewTests : ListFixture
{
    TQScrollRectMultSize view;
    RectTransform content;
    readonly Dictionary<int, TQCell> byObject = new();
    readonly Dictionary<int, float> sizes = new();
    /// <summary>
    /// Content length at the start of each refresh, before the cell being filled has its size; for
    /// cells of 50, 80 and 30 it reads 0, 60 and 150.
    /// </summary>
    readonly List<float> lengthAtRefresh = new();

    /// <summary>A list in a 300 x 300 view whose script sizes data index d to sizes[d] (40 when not given), spacing 10.</summary>
    TQScrollRectMultSize Build(TQUIDirection direction = TQUIDirection.Vertical, bool reverse = false)
    {
        var (scroll, _, c) = ScrollView(300, 300, direction == TQUIDirection.Vertical);
        content = c;
        view = scroll.SceneObject.AddComponent<TQScrollRectMultSize>();
        view.tqCell = Template(scroll.Transform, "template", 100, 100);
        view.spacing = 10;
        view.direction = direction;
        view.reverse = reverse;
        bool horizontal = direction == TQUIDirection.Horizontal;
        view.SetOnInstantiateCellAction(go => { var cell = go.GetComponent<TQCell>(); byObject[cell.objIndex] = cell; });
        view.SetRefreshAction((d, o) =>
        {
            lengthAtRefresh.Add(horizontal ? content.SizeDelta.X : content.SizeDelta.Y);
            float size = sizes.TryGetValue(d, out var s) ? s : 40;
            if (horizontal) byObject[o].Width = size; else byObject[o].Height = size;
        });
        return view;
    }

    /// <summary>
    /// Single throws when the index is not shown or is shown twice, so the lookup is a check as
    /// well.
    /// </summary>
    TQCell Showing(int d) => view.ActiveCells.Single(c => c.dataIndex == d);

    [Fact]
    public void Cells_sized_50_80_30_sit_one_size_and_spacing_apart_and_the_content_grows_with_them()
    {
        Build();
        sizes[1] = 50; sizes[2] = 80; sizes[3] = 30;
        view.RefillCells(3, 0);
        Frames(1);
        // 50 + 10 = 60, and 60 + 80 + 10 = 150. The content ends at 150 + 30 + 10 = 190, so the
        // last cell's spacing counts too.
        Assert.Equal(new[] { 0f, -60f, -150f }, view.ActiveCells.Select(c => c.AnchoredPosition.Y));
        Assert.Equal(new[] { 0f, 60f, 150f }, lengthAtRefresh);
        Assert.Equal(190f, content.SizeDelta.Y);

        sizes[1] = 70;
        // RefreshAll takes the new size at once, without a frame: the 20 units added to index 1
        // push the later cells and the content's end by 20.
        view.RefreshAll();
        Assert.Equal(new[] { 0f, -80f, -170f }, view.ActiveCells.Select(c => c.AnchoredPosition.Y));
        Assert.Equal(210f, content.SizeDelta.Y);
    }

    [Fact]
    public void Horizontal_reverse_lists_run_toward_negative_x()
    {
        Build(TQUIDirection.Horizontal, reverse: true);
        sizes[1] = 70;
        view.RefillCells(5, 0);
        Frames(1);
        // Index 2 lies past one cell of 70 and a spacing of 10, on the negative side.
        Assert.Equal(-80f, Showing(2).AnchoredPosition.X);
        Assert.Equal(0f, Showing(2).AnchoredPosition.Y);
    }

    [Fact]
    public void The_ends_of_the_data_stop_the_adding_and_a_refill_starts_again_from_length_0()
    {
        Build();
        view.RefillCells(4, 0);
        Frames(1);
        // Four cells of 40 fill 200 of the 300: the last one shows the count and nothing more is added.
        Assert.Equal(new[] { 1, 2, 3, 4 }, view.ActiveCells.Select(c => c.dataIndex));
        // Pulled far past its start, the first cell shows data index 1 and nothing is added before it.
        content.AnchoredPosition = new Vector2(0, -500);
        Frames(1);
        Assert.All(view.ActiveCells, c => Assert.InRange(c.dataIndex, 1, 4));
        Assert.Equal(view.ActiveCells.Count, view.ActiveCells.Select(c => c.dataIndex).Distinct().Count());

        view.RefillCells(4, 0);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Frames(1);
        Assert.Equal(200f, content.SizeDelta.Y);
        // The second refill used the four copies again instead of making new ones.
        Assert.Equal(4, view.InstantiateCount);
    }

    [Fact]
    public void Scrolled_down_the_first_cells_are_culled_and_scrolled_back_they_return_without_lengthening_the_content_again()
    {
        Build();
        view.RefillCells(100, 0);
        Frames(1);
        for (int y = 0; y <= 2000; y += 60) { content.AnchoredPosition = new Vector2(0, y); Frames(1); }
        float length = content.SizeDelta.Y;
        // The loop's last step is 1980. At 50 units per cell, index 40 covers 1950 to 1990 and is
        // still partly in view, and index 46 starts at 2250, before the view's end at 2280.
        Assert.Equal(new[] { 40, 41, 42, 43, 44, 45, 46 }, view.ActiveCells.Select(c => c.dataIndex));
        // The way back ends at 20, within the first cell's 0 to 40, so index 1 must be showing
        // again.
        for (int y = 2000; y >= 0; y -= 60) { content.AnchoredPosition = new Vector2(0, y); Frames(1); }
        Assert.Equal(length, content.SizeDelta.Y);
        Assert.Equal(1, view.ActiveCells[0].dataIndex);
        foreach (var cell in view.ActiveCells) Assert.Equal(-50f * (cell.dataIndex - 1), cell.AnchoredPosition.Y);
        Assert.InRange(view.InstantiateCount, 7, 10);
    }
}

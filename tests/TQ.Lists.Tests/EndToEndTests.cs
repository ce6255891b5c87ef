/*
 * Scrolls the list views through long lists and checks the shown cells along the way. Tests with a
 * known content length place the content with Sweep; the multi-size one steps until the last item
 * appears, and the loop ones set a velocity before stepping. Identities follows the copies over a
 * whole run, while AssertDistinctRun checks the indices of one frame. The loop scroll rect counts
 * items from 0 with an exclusive end index; the other views count from 1.
 */
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>
/// Ten thousand items scrolled from the first to the last in every view: a handful of cells is made, each keeps
/// its object and number, every shown cell sits where its data index belongs, and nothing is shown twice.
/// </summary>
public class EndToEndTests : LoopFixture
{
    const int Items = 10_000;

    /// <summary>Checks a cell's object stays the same for its number and is never destroyed.</summary>
    sealed class Identities
    {
        readonly Dictionary<int, SceneObject> byNumber = new();

        /// <summary>
        /// The first sighting of a number records its object; later ones must bring the same
        /// object, so two copies sharing a number fail here.
        /// </summary>
        public void See(int number, SceneObject o)
        {
            Assert.True(o.Alive);
            if (byNumber.TryGetValue(number, out var known)) Assert.Same(known, o);
            else byNumber[number] = o;
        }

        public int Count => byNumber.Count;
    }

    /// <summary>A hard fling: 120 units a frame, 7200 a second at 60 frames.</summary>
    const float Step = 120;

    /// <summary>Content positions from 0 to <paramref name="end"/>, the end included.</summary>
    static IEnumerable<float> Sweep(float end)
    {
        // The strict comparison leaves the end to the last yield, so it comes once even when it is
        // a multiple of 120. For 333100 the last values are 333000 and 333100.
        for (float y = 0; y < end; y += Step) yield return y;
        yield return end;
    }

    /// <summary>
    /// Sorts first, so list order is not checked, and an empty run passes. With consecutive set, 7,
    /// 8, 10 fails because it differs from 7, 8, 9.
    /// </summary>
    static void AssertDistinctRun(IEnumerable<int> indices, bool consecutive)
    {
        var sorted = indices.OrderBy(i => i).ToList();
        Assert.Equal(sorted.Count, sorted.Distinct().Count());
        if (consecutive && sorted.Count > 0) Assert.Equal(Enumerable.Range(sorted[0], sorted.Count), sorted);
    }

    [Fact]
    public void The_common_view_with_three_per_line()
    {
        var (scroll, _, c) = ScrollView(300, 300);
        var view = scroll.SceneObject.AddComponent<TQScrollRectCommon>();
        view.tqCell = Template(scroll.Transform, "template", 100, 100);
        view.cellWidth = view.cellHeight = 100;
        view.perLineNum = 3;
        var ids = new Identities();
        view.RefillCells(Items, 0);
        // 10000 items fill 3334 lines of three, and 333400 - 300 = 333100 is the content's end.
        foreach (float y in Sweep(333100))
        {
            c.AnchoredPosition = new Vector2(0, y);
            Frames(1);
            foreach (var cell in view.ActiveCells)
            {
                ids.See(cell.objIndex, cell.SceneObject);
                // Integer division gives the line: index 5 is in slot (5 - 1) % 3 = 1 of line (5 +
                // 2) / 3 = 2, so its place is (150, -150).
                Assert.Equal(new Vector2(50 + 100 * ((cell.dataIndex - 1) % 3), -(100 * ((cell.dataIndex + 2) / 3) - 50)), cell.AnchoredPosition);
            }
            AssertDistinctRun(view.ActiveCells.Select(x => x.dataIndex), true);
        }
        Assert.Contains(view.ActiveCells, x => x.dataIndex == Items);
        // Four lines of three can touch the 300 high view.
        Assert.InRange(view.InstantiateCount, 12, 15);
        Assert.Equal(view.InstantiateCount, ids.Count);
    }

    [Fact]
    public void The_grid_view()
    {
        var (scroll, _, c) = ScrollView(420, 300);
        var template = Template(scroll.Transform, "template", 100, 100);
        // The component is added to an inactive object so that it wakes with template, spacing and
        // padding set; the pitches are measured then, and later changes do not alter them.
        scroll.SceneObject.SetActive(false);
        var view = scroll.SceneObject.AddComponent<TQScrollRectGrid>();
        view.tqCell = template;
        view.spacing = 10;
        view.padding = 5;
        scroll.SceneObject.SetActive(true);
        var ids = new Identities();
        view.RefillCells(Items, 0);
        // 2500 lines of 110, less the gap after the last and the view's height: 275000 - 10 - 300
        // = 274690.
        foreach (float y in Sweep(274690))
        {
            c.AnchoredPosition = new Vector2(0, y);
            Frames(1);
            foreach (var cell in view.ActiveCells)
            {
                ids.See(cell.objIndex, cell.SceneObject);
                // Column pitch 100 + 5, line pitch 100 + 10: index 6 is slot 1 of the second line,
                // at (105, -110).
                Assert.Equal(new Vector2(105 * ((cell.dataIndex - 1) % 4), -110 * ((cell.dataIndex - 1) / 4)), cell.AnchoredPosition);
            }
            AssertDistinctRun(view.ActiveCells.Select(x => x.dataIndex), true);
        }
        Assert.Equal(Items, view.ActiveCells[^1].dataIndex);
        // Up to four lines touch the view; one more is in flight while a fling adds before it culls.
        Assert.InRange(view.InstantiateCount, 16, 24);
    }

    [Fact]
    public void The_multi_template_view()
    {
        var (scroll, _, c) = ScrollView(420, 300);
        var a = Template(scroll.Transform, "a", 100, 100);
        var b = Template(scroll.Transform, "b", 100, 100);
        scroll.SceneObject.SetActive(false);
        var view = scroll.SceneObject.AddComponent<TQScrollRectMultCell>();
        view.tqCells = new[] { a, b };
        view.spacing = 10;
        // Template numbers count from 1: indices divisible by 3 take the second template, b, and
        // the rest take a.
        view.SetGetCellIndexFunc(d => d % 3 == 0 ? 2 : 1);
        scroll.SceneObject.SetActive(true);
        var ids = new Identities();
        view.RefillCells(Items, 0);
        foreach (float y in Sweep(274690))
        {
            c.AnchoredPosition = new Vector2(0, y);
            Frames(1);
            foreach (var cell in view.ActiveCells)
            {
                ids.See(cell.objIndex, cell.SceneObject);
                Assert.StartsWith(cell.dataIndex % 3 == 0 ? "b" : "a", cell.SceneObject.Name);
            }
            AssertDistinctRun(view.ActiveCells.Select(x => x.dataIndex), true);
        }
        Assert.Equal(Items, view.ActiveCells[^1].dataIndex);
        Assert.InRange(view.InstantiateCount, 16, 28);
    }

    [Fact]
    public void The_multi_size_view()
    {
        var (scroll, _, c) = ScrollView(300, 300);
        var view = scroll.SceneObject.AddComponent<TQScrollRectMultSize>();
        view.tqCell = Template(scroll.Transform, "template", 100, 100);
        view.spacing = 10;
        var byObject = new Dictionary<int, TQCell>();
        // The refresh action gets just numbers, so this map leads it from object number to cell.
        // It relies on a copy being announced before its first refresh; otherwise the lookup
        // throws.
        view.SetOnInstantiateCellAction(go => { var t = go.GetComponent<TQCell>(); byObject[t.objIndex] = t; });
        // Heights 40, 60, 80, 40, ... so that every three cells take 210.
        view.SetRefreshAction((d, o) => byObject[o].Height = 40 + 20 * ((d - 1) % 3));
        var ids = new Identities();
        view.RefillCells(Items, 0);
        float y = 0;
        // The content's end depends on heights set during refresh, so the loop runs until the last
        // item shows. The count test keeps [^1] off an empty list.
        while (view.ActiveCells.Count == 0 || view.ActiveCells[^1].dataIndex < Items)
        {
            y += Step;
            c.AnchoredPosition = new Vector2(0, y);
            Frames(1);
            foreach (var cell in view.ActiveCells)
            {
                ids.See(cell.objIndex, cell.SceneObject);
                int k = cell.dataIndex - 1;
                // Within a group of three the tops lie at 0, 40 + 10 = 50 and 50 + 60 + 10 = 120.
                // Index 5 has k = 4, so its top is -(210 + 50) = -260.
                float top = -(k / 3 * 210 + new[] { 0, 50, 120 }[k % 3]);
                Assert.Equal(top, cell.AnchoredPosition.Y, 1);
            }
            AssertDistinctRun(view.ActiveCells.Select(x => x.dataIndex), true);
            // The list is 3333 x 210 + 40 = 699970 long, so passing 800000 means the last item was
            // not reached.
            Assert.True(y < 800000);
        }
        Assert.InRange(view.InstantiateCount, 5, 10);
    }

    [Fact]
    public void The_loop_scroll_rect_flung_from_end_to_end_keeps_its_registry_to_the_cells_made()
    {
        Vertical(Items);
        loop.RefillCells(0);
        Frames(1);
        var ids = new Identities();
        int frames = 0;
        while (loop.CellEndIndex < Items)
        {
            loop.velocity = new Vector2(0, 7200);
            Frames(1);
            Assert.True(++frames < 20000);
            // Items before the window have no object in the content, so their length is added
            // back: start index 20 and content y 30 give 100 x 20 + 30 = 2030.
            float scrolled = content.AnchoredPosition.Y + Cell * loop.CellStartIndex;
            for (int p = 0; p < content.ChildCount; p++)
            {
                var record = loop.GetCell(content.GetChild(p).SceneObject);
                ids.See(record.objectIndex, record.gameObject);
                Assert.Equal(loop.CellStartIndex + p, record.index);
                // Each shown item sits where the list puts it: its top 100 x index below the list's top.
                AssertNear(scrolled - Cell * record.index, BoxOf(record.index).Max.Y, 0.05f);
            }
            // && binds first: either the window covers the view from 0 to -500 at both ends, or
            // the last item is in it.
            Assert.True(BoxOf(loop.CellStartIndex).Max.Y >= -0.05f && BoxOf(loop.CellEndIndex - 1).Min.Y <= -499.95f || loop.CellEndIndex == Items);
        }
        // Five lines fill the view; lines are parked only 1.5 cells behind it.
        Assert.InRange(loop.ObjectCount, 6, 10);
        Assert.Equal(loop.ObjectCount, loop.AllCells.Count);
        Assert.Equal(loop.ObjectCount, ids.Count);
        Assert.Equal(refreshed.Count, refreshed.Count(r => r.data >= 0 && r.data < Items));
    }

    [Fact]
    public void With_three_cells_per_line_the_loop_window_moves_by_whole_lines()
    {
        // 3001 = 3 x 1000 + 1, so the last line holds a single item, the one case where the
        // window's size may not be a multiple of 3.
        Vertical(3001, perLine: 3);
        loop.RefillCells(0);
        Frames(1);
        for (int frame = 0; frame < 3000 && loop.CellEndIndex < 3001; frame++)
        {
            loop.velocity = new Vector2(0, 7200);
            Frames(1);
            Assert.Equal(0, loop.CellStartIndex % 3);
            Assert.True((loop.CellEndIndex - loop.CellStartIndex) % 3 == 0 || loop.CellEndIndex == 3001);
            Assert.Equal(Enumerable.Range(loop.CellStartIndex, loop.CellEndIndex - loop.CellStartIndex), Window());
        }
        // The loop also ends at its cap of 3000 frames; this tells the two ends apart.
        Assert.Equal(3001, loop.CellEndIndex);
        Assert.InRange(loop.ObjectCount, 18, 27);
    }

    [Fact]
    public void Without_its_layout_group_the_loop_content_s_cells_stay_where_they_are_put()
    {
        Vertical(200);
        loop.RefillCells(0);
        Frames(1);
        var before = Enumerable.Range(0, content.ChildCount).Select(i => ((RectTransform)content.GetChild(i)).AnchoredPosition).ToArray();
        Assert.Equal(5, before.Distinct().Count());
        // Removed at once, before the next frame, so that no layout pass can place the cells
        // again.
        EngineObject.DestroyImmediate(content.SceneObject.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.SceneObject.GetComponent<ContentSizeFitter>());
        loop.velocity = new Vector2(0, 3000);
        Frames(20);
        // The component never places a cell: every cell is where the layout or the template left it.
        var template = loop.tqCell.CachedRectTransform.AnchoredPosition;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var p = ((RectTransform)content.GetChild(i)).AnchoredPosition;
            Assert.True(before.Contains(p) || p == template, $"cell {i} at {p}");
        }
    }
}

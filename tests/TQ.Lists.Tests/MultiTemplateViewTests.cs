using Xunit;

namespace TQ.Lists.Tests;

public class MultiTemplateViewTests : ListFixture
{
    TQScrollRectMultCell view;
    RectTransform content;
    readonly Dictionary<int, int> answer = new();

    /// <summary>Templates "odd" and "even" (100 x 100), 4 per line, spacing 10, in a 420 x 300 view; odd data indices take template 1.</summary>
    TQScrollRectMultCell Build()
    {
        var (scroll, _, c) = ScrollView(420, 300);
        content = c;
        var odd = Template(scroll.Transform, "odd", 100, 100);
        var even = Template(scroll.Transform, "even", 100, 100);
        scroll.SceneObject.SetActive(false);
        view = scroll.SceneObject.AddComponent<TQScrollRectMultCell>();
        view.tqCells = new[] { odd, even };
        view.spacing = 10;
        view.SetGetCellIndexFunc(d => answer.TryGetValue(d, out var k) ? k : (d % 2 == 1 ? 1 : 2));
        scroll.SceneObject.SetActive(true);
        return view;
    }

    TQCell Showing(int d) => view.ActiveCells.Single(c => c.dataIndex == d);

    [Fact]
    public void Odd_and_even_indices_take_their_own_templates_and_pools()
    {
        Build();
        view.RefillCells(40, 7);
        // The target is not used: the view starts at data index 1.
        Frames(1);
        Assert.Equal(1, view.ActiveCells[0].dataIndex);
        Assert.StartsWith("odd", Showing(1).SceneObject.Name);
        Assert.StartsWith("even", Showing(2).SceneObject.Name);
        var two = Showing(2);

        // Scrolled two lines and a bit down, lines 1 and 2 go to their pools; index 2's copy waits in the even pool.
        content.AnchoredPosition = new Vector2(0, 230);
        Frames(1);
        Assert.DoesNotContain(view.ActiveCells, c => c.dataIndex < 9);
        Assert.False(two.SceneObject.ActiveSelf);
        Assert.Equal(4, view.PooledCountOf(2));
        content.AnchoredPosition = new Vector2(0, 700);
        Frames(1);
        foreach (var cell in view.ActiveCells)
            Assert.StartsWith(cell.dataIndex % 2 == 1 ? "odd" : "even", cell.SceneObject.Name);
        // Reused for an even index, it reports the new index and sits where that index belongs.
        Assert.Contains(view.ActiveCells, c => ReferenceEquals(c, two));
        Assert.Equal(0, two.dataIndex % 2);
        AssertNear(new Vector2(100 * ((two.dataIndex - 1) % 4), -110 * ((two.dataIndex - 1) / 4)), two.AnchoredPosition);
    }

    [Fact]
    public void A_changed_answer_does_not_send_a_copy_to_the_other_templates_pool()
    {
        Build();
        view.RefillCells(40, 0);
        Frames(1);
        var first = Showing(1);
        answer[1] = 2;   // the data behind index 1 changed kind while its cell is shown
        content.AnchoredPosition = new Vector2(0, 230);
        Frames(1);
        Assert.Equal(1, view.TemplateOf(first));
        content.AnchoredPosition = Vector2.Zero;
        Frames(1);
        // Index 1 now asks for an even cell: it gets one, never the odd copy from the odd pool.
        Assert.StartsWith("even", Showing(1).SceneObject.Name);
        Assert.All(view.ActiveCells, c => Assert.StartsWith(view.TemplateOf(c) == 1 ? "odd" : "even", c.SceneObject.Name));
    }

    [Fact]
    public void Scrolling_down_and_back_culls_whole_lines_at_the_start_and_never_shows_an_index_twice()
    {
        Build();
        view.RefillCells(400, 0);
        Frames(1);
        for (int step = 0; step < 300; step++)
        {
            float y = step < 150 ? step * 37f : (300 - step) * 37f;
            content.AnchoredPosition = new Vector2(0, y);
            Frames(1);
            var shown = view.ActiveCells.Select(c => c.dataIndex).ToList();
            Assert.Equal(shown.Distinct().Count(), shown.Count);
            Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
            Assert.Equal(1, (shown[0] - 1) % 4 + 1);
            foreach (var cell in view.ActiveCells)
                AssertNear(new Vector2(100 * ((cell.dataIndex - 1) % 4), -110 * ((cell.dataIndex - 1) / 4)), cell.AnchoredPosition);
        }
        Assert.InRange(view.InstantiateCount, 12, 24);
    }

    [Fact]
    public void A_template_number_outside_the_templates_or_no_function_is_said_once_and_the_cell_is_not_made()
    {
        Build();
        answer[6] = 3;
        view.RefillCells(12, 0);
        Frames(3);
        // The run stops before the cell it cannot make.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, view.ActiveCells.Select(c => c.dataIndex));
        Assert.Single(Errors, e => e.Contains("template 3 for data index 6"));

        view.SetGetCellIndexFunc(null);
        view.RefillCells(12, 0);
        Frames(3);
        Assert.Empty(view.ActiveCells);
        Assert.Single(Errors, e => e.Contains("no template function"));
    }
}

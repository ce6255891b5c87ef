using Engine.Render.Tests;
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>Lists drawn by the real pipeline and read back: the cells a person sees, where they belong, clipped by the viewport.</summary>
[Collection("gpu")]
public sealed class ListPixelTests : LoopFixture
{
    const int Size = 200;
    // Not pure blue: the UI shader reads (r <= 11, 0, 255, 255) as its grey code.
    static readonly Color32[] Colours = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(40, 100, 255, 255), new(255, 255, 0, 255) };

    public ListPixelTests(Gpu gpu)
    {
        gpu.Start(Size, Size);
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
    }

    static void Near(Color32 expected, Color32 actual, string where)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8,
            $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_flung_loop_list_shows_each_item_in_its_colour_where_the_list_puts_it_and_nothing_outside_its_view()
    {
        // A 300 x 500 list does not fit a 200 screen: use a 100 x 150 one at the centre, cells 30 high.
        var canvas = OverlayCanvas();
        var root = Rect(canvas.Transform, "loop", 100, 150);
        root.SceneObject.SetActive(false);
        viewport = Stretch(root, "viewport");
        viewport.Pivot = new Vector2(0.5f, 1);
        viewport.SceneObject.AddComponent<RectMask2D>();
        content = Rect(viewport, "content", 0, 0);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cell = Rect(root, "cell", 100, 30);
        cell.SceneObject.AddComponent<Image>();
        cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var template = cell.SceneObject.AddComponent<TQCell>();
        cell.SceneObject.SetActive(false);
        var images = new Dictionary<int, Image>();
        var list = root.SceneObject.AddComponent<VerticalScrollRectOld>();
        loop = list;
        list.tqCell = template;
        list.content = content;
        list.viewport = viewport;
        list.horizontal = false;
        list.AddOnInstantiateCellAction(go => images[images.Count + 1] = go.GetComponent<Image>());
        list.AddRefreshAction((d, o) => images[o].Color = Colours[d % 4]);
        root.SceneObject.SetActive(true);
        list.SetTotalCount(500);
        list.RefillCells(0);
        Frames(1);
        list.velocity = new Vector2(0, 3000);
        Frames(40);
        list.velocity = Vector2.Zero;
        Frames(2);

        var image = FrameCapture.RenderFrame(Size, Size);
        float scrolled = content.AnchoredPosition.Y + 30 * list.CellStartIndex;
        Assert.True(scrolled > 1000, $"scrolled {scrolled}");
        // The view spans screen y 25 to 175; the list's item at a screen row is the one whose 30-unit band holds it.
        for (int y = 30; y <= 170; y += 10)
        {
            float fromTop = 175 - y + scrolled;
            int item = (int)(fromTop / 30);
            if (MathF.Abs(fromTop - item * 30) < 2 || MathF.Abs(fromTop - (item + 1) * 30) < 2) continue;
            Near(Colours[item % 4], image.GetPixel32(100, y), $"row {y} (item {item})");
        }
        // Outside the view (above and below it, and beside it) nothing of the list is drawn.
        foreach (var (x, y) in new[] { (100, 185), (100, 15), (40, 100), (160, 100) })
            Near(new Color32(0, 0, 0, 255), image.GetPixel32(x, y), $"outside at {x}, {y}");
        Assert.InRange(list.ObjectCount, 6, 10);
    }
}

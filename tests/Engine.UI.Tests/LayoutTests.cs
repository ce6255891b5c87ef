/*
 * Runs the grid, column and row layout groups, the content size fitter and the preferred-size
 * lookup on small trees, and compares the results with sums worked by hand. Each test builds its
 * tree under an overlay canvas, sets the group's properties, then steps a frame or forces a canvas
 * update, since changes only queue a layout. Sizes are then read from SizeDelta and places from
 * AnchoredPosition, with Y negative downward because children hang from the parent's upper-left
 * corner. CanvasUpdateRegistry's pending count shows whether a write queued any work.
 */
using Xunit;

namespace Engine.UI.Tests;

public class LayoutTests : UIFixture
{
    /// <summary>
    /// Anchors and pivot share the parent's upper-left corner, so a change of size grows the
    /// rectangle right and down and leaves that corner in place.
    /// </summary>
    static RectTransform TopLeft(Transform parent, string name, float w, float h) =>
        Child(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h));

    /// <summary>A child with its pivot at its centre: positions below are of the centre.</summary>
    static RectTransform Cell(Transform parent, string name, float w, float h) =>
        Child(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));

    [Fact]
    public void A_grid_with_a_fixed_column_count_places_seven_children_and_the_fitter_sizes_the_content()
    {
        var canvas = OverlayCanvas();
        var content = TopLeft(canvas.Transform, "content", 10, 10);
        var grid = Add<GridLayoutGroup>(content);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(5, 0, 7, 0);
        var fitter = Add<ContentSizeFitter>(content);
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => Cell(content, "cell" + i, 30, 30)).ToList();
        Frames(1);

        // Seven children in three columns need three rows. Each axis is padding plus three
        // cell-and-gap steps less the last gap: 5 + 330 - 10 = 325 wide and 7 + 165 - 5 = 167
        // high.
        Assert.Equal(new Vector2(5 + 3 * 110 - 10, 7 + 3 * 55 - 5), content.SizeDelta);
        for (int i = 0; i < 7; i++)
        {
            // Cells fill row by row. Cell 4 is column 1, row 1, so its centre is at x 5 + 110 + 50
            // = 165 and y -(7 + 55 + 25) = -87.
            int col = i % 3, row = i / 3;
            Assert.Equal(new Vector2(100, 50), cells[i].SizeDelta);
            Assert.Equal(new Vector2(5 + col * 110 + 50, -(7 + row * 55 + 25)), cells[i].AnchoredPosition);
        }

        // An eighth child: the same third row; the content does not grow. A ninth inactive one counts for nothing.
        var eighth = Cell(content, "cell7", 30, 30);
        var ninth = Cell(content, "cell8", 30, 30);
        ninth.SceneObject.SetActive(false);
        Frames(1);
        Assert.Equal(new Vector2(5 + 1 * 110 + 50, -(7 + 2 * 55 + 25)), eighth.AnchoredPosition);
        Assert.Equal(167f, content.SizeDelta.Y);
        // The inactive child is not resized either: it keeps the 30 x 30 it was made with.
        Assert.Equal(new Vector2(30, 30), ninth.SizeDelta);

        // Columns now fill from the right: cell 0 goes to the third column at x 275, while cell 6,
        // first in the last row, stands at the right and the eighth to its left at x 165.
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        Frames(1);
        Assert.Equal(new Vector2(5 + 2 * 110 + 50, -(7 + 25)), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(5 + 2 * 110 + 50, -(7 + 2 * 55 + 25)), cells[6].AnchoredPosition);
        Assert.Equal(new Vector2(5 + 1 * 110 + 50, -(7 + 2 * 55 + 25)), eighth.AnchoredPosition);
    }

    [Fact]
    public void A_forced_canvas_update_places_a_child_added_this_frame()
    {
        var canvas = OverlayCanvas();
        var column = TopLeft(canvas.Transform, "column", 200, 400);
        var group = Add<VerticalLayoutGroup>(column);
        group.Spacing = 10;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        Cell(column, "a", 50, 40);
        Cell(column, "b", 50, 60);
        Frames(1);
        var c = Cell(column, "c", 50, 30);
        // No frame is stepped after the child is added, so this call alone must run the queued
        // layout. The centre of c is then 120 + 15 = 135 below the top and 100 across, half the
        // column's width.
        Canvas.ForceUpdateCanvases();
        // a 0..40, b 50..110, c 120..150 from the top; width forced to the column's.
        Assert.Equal(new Vector2(100, -135), c.AnchoredPosition);
        Assert.Equal(new Vector2(200, 30), c.SizeDelta);
        Assert.Equal(0, CanvasUpdateRegistry.PendingLayoutCount);
    }

    [Fact]
    public void A_row_gives_preferred_sizes_then_shares_the_room_left_by_flexibility()
    {
        var canvas = OverlayCanvas();
        var row = TopLeft(canvas.Transform, "row", 400, 50);
        var group = Add<HorizontalLayoutGroup>(row);
        // With forced expansion off, spare width goes only to items with a flexible width, so the
        // first item stays at its preferred 100.
        group.ChildForceExpandWidth = false;
        group.Spacing = 20;
        group.Padding = new RectOffset(10, 10, 0, 0);
        var sizes = new (float preferred, float flexible)[] { (100, 0), (50, 1), (30, 3) };
        var items = sizes.Select((s, i) =>
        {
            var rt = Cell(row, "item" + i, 1, 1);
            var e = Add<LayoutElement>(rt);
            e.PreferredWidth = s.preferred;
            e.FlexibleWidth = s.flexible;
            return rt;
        }).ToList();
        Frames(1);
        // 400 - 20 padding - 40 spacing - 180 preferred = 160 to spare: 40 to the second, 120 to the third.
        Assert.Equal(new[] { 100f, 90f, 150f }, items.Select(r => r.SizeDelta.X));
        // Each centre is the item's left edge plus half its width. The second starts at 10 + 100 +
        // 20 = 130, the third at 130 + 90 + 20 = 240.
        Assert.Equal(new[] { 10f + 50, 130f + 45, 240f + 75 }, items.Select(r => r.AnchoredPosition.X));
        Assert.Equal(180 + 40 + 20, group.PreferredWidth);

        // Writing the same value marks nothing; the layout stays put.
        group.Spacing = 20;
        Assert.Equal(0, CanvasUpdateRegistry.PendingLayoutCount);
        group.ChildAlignment = TextAnchor.UpperLeft;
        Assert.Equal(0, CanvasUpdateRegistry.PendingLayoutCount);
        group.Spacing = 0;
        // A real change queues one layout at once; the count must be read before a frame runs and
        // empties the queue.
        Assert.Equal(1, CanvasUpdateRegistry.PendingLayoutCount);
    }

    [Fact]
    public void Preferred_sizes_take_the_highest_priority_opinion()
    {
        var canvas = OverlayCanvas();
        var rt = Box(canvas.Transform, "img", 0, 0, 10, 10);
        var img = Add<Image>(rt);
        img.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        // With only the image present, the preferred width is the sprite's 64 pixels.
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(rt));
        var e = Add<LayoutElement>(rt);
        e.PreferredWidth = 10;
        e.MinWidth = 20;
        // The layout element outranks the image even though it asks for less, and its minimum then
        // lifts its own preferred 10 to 20.
        Assert.Equal(20f, LayoutUtility.GetPreferredWidth(rt));
        e.IgnoreLayout = true;
        // An ignored element gives no opinion, so the lookup falls back to the image.
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(rt));
    }
}

/*
 * Checks that a loop list feeds its scrollbars while useBar is on, and that it lays the viewport
 * out around bars that hide themselves. A test builds the list with the fixture's Vertical,
 * attaches a bar made by Bar, refills the cells and steps Frames before it reads bar sizes,
 * visibility or layout. Control runs both ways: scrolling sets the bar's size and value, and a
 * value set on the bar moves the content. Cells are 100 units long and the view 500, unless a test
 * passes another height.
 */
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>The loop scroll rect's scrollbars (switched by useBar) and its layout of the viewport around them.</summary>
public class LoopScrollbarTests : LoopFixture
{
    /// <summary>
    /// Needs the list to exist already, since the bar is parented to the loop's root. The anchors
    /// pin it to the right or bottom edge and stretch it along the other axis, so SizeDelta holds
    /// the thickness across and 0, meaning full length, along.
    /// </summary>
    Scrollbar Bar(string name, bool verticalBar, float thickness = 20)
    {
        var root = (RectTransform)loop.Transform;
        var rt = Rect(root, name, thickness, thickness);
        if (verticalBar)
        {
            rt.AnchorMin = new Vector2(1, 0);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(1, 0.5f);
            rt.SizeDelta = new Vector2(thickness, 0);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(0, thickness);
        }
        rt.AnchoredPosition = Vector2.Zero;
        var bar = rt.SceneObject.AddComponent<Scrollbar>();
        bar.BarDirection = verticalBar ? Scrollbar.Direction.TopToBottom : Scrollbar.Direction.LeftToRight;
        var handle = Stretch(rt, "handle");
        handle.SceneObject.AddComponent<Image>();
        bar.HandleRect = handle;
        return bar;
    }

    [Fact]
    public void The_handle_shows_the_visible_share_of_the_window_times_the_window_s_share_of_the_list()
    {
        Vertical(100);
        loop.useBar = true;
        var bar = Bar("vbar", true);
        loop.VerticalScrollbar = bar;
        loop.RefillCells(0);
        // The refill alone leaves five cells in the 500-unit view; five more make the window 0 to
        // 10 and the content 1000 long.
        for (int i = 0; i < 5; i++) loop.NewItemAtEnd();
        Frames(1);
        // Ten cells in the window, a content box twice the view: (1 / 2) x 10 / 100.
        Assert.Equal((0, 10), (loop.CellStartIndex, loop.CellEndIndex));
        AssertNear(0.05f, bar.Size, 1e-5f);
        AssertNear(0f, bar.Value, 1e-4f);

        // Pulled a quarter view past its top, the overshoot shrinks the handle.
        loop.velocity = Vector2.Zero;
        // A quarter of 500 is 125, so 375 of the 1000 units stay visible: 0.375 x 10 / 100 =
        // 0.0375.
        content.AnchoredPosition = new Vector2(0, -125);
        Frames(1);
        AssertNear(0.0375f, bar.Size, 1e-5f);
    }

    [Fact]
    public void Without_useBar_the_scrollbars_keep_what_they_had()
    {
        Vertical(100);
        var bar = Bar("vbar", true);
        bar.Size = 0.7f;
        bar.Value = 0.3f;
        loop.VerticalScrollbar = bar;
        loop.VerticalScrollbarVisibility = ScrollRectBaseOld.ScrollbarVisibility.AutoHide;
        loop.RefillCells(0);
        loop.velocity = new Vector2(0, 800);
        Frames(30);
        // Proves that the list really scrolled, so the unchanged size and value are not just those
        // of a list at rest.
        Assert.True(content.AnchoredPosition.Y > 100);
        Assert.Equal(0.7f, bar.Size);
        Assert.Equal(0.3f, bar.Value);
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Five cells make 500 units: a view of 499.995 is overrun by 0.005, under the 0.01 limit, and
    /// one of 499.98 by 0.02, over it.
    /// </summary>
    [Theory]
    [InlineData(499.995f, false)]
    [InlineData(499.98f, true)]
    public void An_auto_hiding_scrollbar_shows_only_past_a_hundredth_of_a_unit(float viewHeight, bool shown)
    {
        Vertical(5, viewHeight);
        loop.useBar = true;
        var bar = Bar("vbar", true);
        loop.VerticalScrollbar = bar;
        loop.VerticalScrollbarVisibility = ScrollRectBaseOld.ScrollbarVisibility.AutoHide;
        loop.RefillCells(0);
        Frames(2);
        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_scrollbars_give_their_room_to_the_viewport_and_stretch_along_the_view()
    {
        Vertical(30);
        loop.horizontal = true;
        loop.useBar = true;
        // Unequal thicknesses and spacings keep the two reserves apart: 20 + 4 = 24 for the
        // vertical bar, 16 + 2 = 18 for the horizontal one.
        var vbar = Bar("vbar", true, 20);
        var hbar = Bar("hbar", false, 16);
        loop.VerticalScrollbar = vbar;
        loop.HorizontalScrollbar = hbar;
        loop.VerticalScrollbarSpacing = 4;
        loop.HorizontalScrollbarSpacing = 2;
        loop.VerticalScrollbarVisibility = ScrollRectBaseOld.ScrollbarVisibility.AutoHideAndExpandViewport;
        loop.HorizontalScrollbarVisibility = ScrollRectBaseOld.ScrollbarVisibility.AutoHideAndExpandViewport;
        loop.RefillCells(0);
        Frames(3);
        // Only vertical scrolling is needed (the window of five fills the view exactly, but 25 items wait outside
        // it): the viewport leaves the vertical bar its width and spacing.
        Assert.Equal(new Vector2(-24, 0), viewport.SizeDelta);
        Assert.False(hbar.SceneObject.ActiveSelf);
        Assert.True(vbar.SceneObject.ActiveSelf);

        // A content wider than the view needs both: the horizontal bar stops short of the vertical one.
        content.SizeDelta = new Vector2(500, content.SizeDelta.Y);
        loop.HorizontalScrollbarSpacing = 2;
        Frames(3);
        Assert.True(hbar.SceneObject.ActiveSelf);
        Assert.Equal(-24f, ((RectTransform)hbar.Transform).SizeDelta.X);
        Assert.Equal(-18f, viewport.SizeDelta.Y);
        Assert.NotEqual(DrivenTransformProperties.None, loop.DrivenProperties.DrivenOn(viewport));
    }

    [Fact]
    public void Spacing_marks_a_layout_only_when_active_and_disabling_stops_the_list_and_frees_the_viewport()
    {
        Vertical(30);
        loop.useBar = true;
        var vbar = Bar("vbar", true);
        loop.VerticalScrollbar = vbar;
        loop.VerticalScrollbarVisibility = ScrollRectBaseOld.ScrollbarVisibility.AutoHideAndExpandViewport;
        loop.RefillCells(0);
        Frames(2);
        // Compared as a difference, because other elements may have layouts pending too.
        int before = CanvasUpdateRegistry.PendingLayoutCount;
        loop.VerticalScrollbarSpacing = 3;
        Assert.True(CanvasUpdateRegistry.PendingLayoutCount > before);
        Frames(1);

        loop.velocity = new Vector2(0, 900);
        // Disabling has to zero the velocity and empty the record of driven properties, so that
        // the list no longer claims the viewport's size.
        loop.Enabled = false;
        Assert.Equal(Vector2.Zero, loop.velocity);
        Assert.Equal(0, loop.DrivenProperties.Count);
        Frames(1);
        before = CanvasUpdateRegistry.PendingLayoutCount;
        // The setter still stores 5 on a disabled list, but queues no layout.
        loop.VerticalScrollbarSpacing = 5;
        Assert.Equal(5f, loop.VerticalScrollbarSpacing);
        Assert.Equal(before, CanvasUpdateRegistry.PendingLayoutCount);
    }

    [Fact]
    public void Dragging_the_scrollbar_scrolls_the_list()
    {
        Vertical(100);
        loop.useBar = true;
        var bar = Bar("vbar", true);
        loop.VerticalScrollbar = bar;
        loop.RefillCells(0);
        Frames(1);
        bar.Value = 0.5f;
        Frames(1);
        // Half of the estimated 10000 - 500 the list can scroll.
        AssertNear(4750f, content.AnchoredPosition.Y + Cell * loop.CellStartIndex, 1f);
        Assert.Contains(loop.CellStartIndex, Enumerable.Range(45, 5));
    }
}

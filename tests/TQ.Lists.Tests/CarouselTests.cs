/*
 * Drives a carousel that eases or jumps a chosen card onto a centre marker, scales cards by their
 * distance from it and reports centre changes through callbacks. Build makes the scene and records
 * the callbacks in calls; Fill then creates the cards and empties that log, so a test calls them
 * in this order and sees just its own events. Frames advances the engine, which easing needs,
 * while some checks call the carousel's handlers directly. With the default cell of 200 and
 * spacing of 20, card i is centred when the content stands at -(20 * i + 200 * (i + 0.5)).
 */
using Xunit;

namespace TQ.Lists.Tests;

public class CarouselTests : ListFixture
{
    ScrollRectCenter scroll;
    ScrollRectCenterController carousel;
    RectTransform content, marker;
    /// <summary>
    /// Callback log in call order; tests compare it whole, so a missing, extra or swapped report
    /// fails them.
    /// </summary>
    readonly List<string> calls = new();

    /// <summary>
    /// A carousel 600 x 300 at the screen's centre: a masked viewport, a content whose grid lays the cells out in
    /// one row (or column) with the given spacing, and the centre marker at the viewport's centre.
    /// </summary>
    ScrollRectCenterController Build(bool horizontal = true, float cell = 200, float spacing = 20)
    {
        var canvas = OverlayCanvas();
        var root = Rect(canvas.Transform, "carousel", 600, 300);
        // The root stays inactive until everything below is assigned, so the components first
        // become active with their content, viewport, template and marker in place.
        root.SceneObject.SetActive(false);
        var viewport = Stretch(root, "viewport");
        viewport.SceneObject.AddComponent<RectMask2D>();
        content = Rect(viewport, "content", 0, 0);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = horizontal ? new Vector2(spacing, 0) : new Vector2(0, spacing);
        grid.ConstraintMode = horizontal ? GridLayoutGroup.Constraint.FixedRowCount : GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        // Sizes the content to its cells, so its width follows the card count: five cells of 200
        // without spacing make 1000.
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        marker = Rect(viewport, "centre", 10, 10);
        marker.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // The template hangs under the root and not under the content, where it would shift the
        // child indices that Card relies on.
        var template = Rect(root, "card", cell, cell);
        template.SceneObject.AddComponent<Image>();
        var cellComponent = template.SceneObject.AddComponent<TQCell>();

        scroll = root.SceneObject.AddComponent<ScrollRectCenter>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        carousel = root.SceneObject.AddComponent<ScrollRectCenterController>();
        carousel.tqCell = cellComponent;
        carousel.centerTransform = marker;
        carousel.AddOnCenterAction(i => calls.Add("centre " + i));
        carousel.AddOnLeaveCenterAction(i => calls.Add("leave " + i));
        carousel.AddOnBeginDragAction(() => calls.Add("begin"));
        carousel.AddOnEndDragAction(() => calls.Add("end"));
        root.SceneObject.SetActive(true);
        return carousel;
    }

    /// <summary>Refills and, unless asked to ease, jumps onto the target (an eased content rests up to 1 unit short).</summary>
    void Fill(int count, int centre = 0, bool ease = false)
    {
        // The count must be set before the refill that uses it. The log is cleared last, because
        // filling and jumping can themselves report a centre.
        carousel.SetTotalCount(count);
        carousel.RefillCells(centre);
        Frames(1);
        if (!ease)
        {
            carousel.MoveTo(centre, true);
            Frames(1);
        }
        calls.Clear();
    }

    /// <summary>
    /// Relies on the content's child order matching the card index.
    /// </summary>
    Transform Card(int i) => content.GetChild(i);

    /// <summary>
    /// The target is the distance from the content's leading edge to the card's middle. Across:
    /// -(20 * 2 + 200 * 2.5) = -540. Down: 10 * 3 + 100 * 3.5 = 380, positive because the content
    /// has to move up.
    /// </summary>
    [Theory]
    [InlineData(true, 200f, 20f, 2, -540f)]
    [InlineData(false, 100f, 10f, 3, 380f)]
    public void The_target_brings_the_centre_card_s_middle_to_the_viewport_s_centre(bool horizontal, float cell, float spacing, int centre, float target)
    {
        Build(horizontal, cell, spacing);
        Fill(6, centre, ease: true);
        Assert.Equal(target, carousel.targetPosition);
        Frames(60);
        // Eased there: the centre card's middle sits on the marker.
        var p = Card(centre).Position - marker.Position;
        // Easing stops within 1 unit of the target; the extra 0.01 leaves room for float rounding.
        Assert.InRange(MathF.Abs(horizontal ? p.X : p.Y), 0f, 1.01f);
    }

    /// <summary>
    /// The scale is 1 - 0.2 * distance / 300, so 150 gives 0.9, and it stays at 0.8 beyond 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(150f, 0.9f)]
    [InlineData(300f, 0.8f)]
    [InlineData(450f, 0.8f)]
    public void Linear_scaling_falls_from_1_at_the_marker_to_the_range_at_the_scale_distance(float distance, float scale)
    {
        Build();
        carousel.CellScrollScaleDistance = 300;
        Fill(5);
        Frames(60);
        // The marker moves instead of the content, so the distance to card 0 is exactly the test
        // value. OnUpdateItem is called directly, without running a frame that could ease the
        // content.
        marker.AnchoredPosition = new Vector2(distance, 0);
        carousel.OnUpdateItem();
        AssertNear(scale, Card(0).LocalScale.X, 1e-3f);
    }

    [Fact]
    public void Ratio_scaling_halves_a_card_at_the_range_and_linear_scaling_defaults_to_the_pitch()
    {
        // Without spacing the pitch equals the cell size, which keeps the numbers round: R = 1000
        // / 5 * 0.8 = 160.
        Build(spacing: 0);
        carousel.CellScrollScaleType = 2;
        Fill(5);
        Frames(60);
        // Content 1000 wide, five cards, range 0.8: R = 160.
        Assert.Equal(1000f, content.SizeDelta.X);
        AssertNear(160f, carousel.RatioScaleRange);
        carousel.OnUpdateItem();
        AssertNear(1f, Card(0).LocalScale.X);
        marker.AnchoredPosition = new Vector2(160, 0);
        carousel.OnUpdateItem();
        AssertNear(0.5f, Card(0).LocalScale.X);

        carousel.CellScrollScaleType = 1;
        // A distance of 0 makes the carousel use the pitch, here 200, so the scale at 100 is 1 -
        // 0.2 * 100 / 200 = 0.9.
        carousel.CellScrollScaleDistance = 0;
        // D = (1000 + 0) / 5: at 100 the card is halfway to 0.8.
        marker.AnchoredPosition = new Vector2(100, 0);
        carousel.OnUpdateItem();
        AssertNear(0.9f, Card(0).LocalScale.X);
    }

    [Fact]
    public void Distances_are_measured_across_the_marker_in_canvas_units()
    {
        Build(spacing: 0);
        Fill(5);
        Frames(60);
        // Card 0 sits on the viewport's centre and card 1 200 to its right; the marker halfway is 100 from both.
        marker.AnchoredPosition = new Vector2(100, 0);
        AssertNear(100f, carousel.DistanceOf(Card(0)));
        AssertNear(100f, carousel.DistanceOf(Card(1)));
        marker.AnchoredPosition = new Vector2(-60, 0);
        // Both sides of the viewport's centre: 60 and 260, not the same distance.
        AssertNear(60f, carousel.DistanceOf(Card(0)));
        // Card 1 is the telling case: subtracting the two offsets from the centre without their
        // signs would give 200 - 60 = 140.
        AssertNear(260f, carousel.DistanceOf(Card(1)));
    }

    [Fact]
    public void Within_1_unit_of_the_target_the_content_rests_and_is_not_rescaled()
    {
        Build();
        Fill(5);
        Frames(60);
        var rest = content.LocalPosition;
        // Half a unit off is inside the rest zone. The odd scale of 0.3 acts as a tracer: a single
        // rescale in the next five frames would overwrite it.
        content.LocalPosition = rest + new Vector3(0.5f, 0, 0);
        Card(1).LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        Frames(5);
        Assert.Equal(rest.X + 0.5f, content.LocalPosition.X);
        Assert.Equal(0.3f, Card(1).LocalScale.X);
    }

    [Fact]
    public void The_easing_runs_in_real_time_and_converges_with_the_game_paused()
    {
        Build();
        Fill(5);
        Frames(60);
        // Scaled time stands still from here, so the content can reach its target only if the
        // easing uses unscaled time.
        Time.TimeScale = 0;
        carousel.MoveTo(3);
        Frames(60);
        Assert.InRange(MathF.Abs(content.LocalPosition.X - carousel.targetPosition), 0f, 1f);
        Assert.Equal(-(20 * 3 + 200 * 3.5f), carousel.targetPosition);
        // TimeScale is static and so shared with whatever runs next in this process.
        Time.TimeScale = 1;
    }

    [Fact]
    public void Explicit_moves_report_the_new_centre_then_the_old_and_a_jump_lands_on_the_target()
    {
        Build();
        Fill(5);
        // Card 0 is already the centre, yet an explicit move still reports it, with no leave call
        // because no card was left.
        carousel.MoveTo(0);
        Frames(1);
        Assert.Equal(new[] { "centre 0" }, calls);
        calls.Clear();
        carousel.MoveTo(1);
        Frames(30);
        calls.Clear();
        carousel.MoveTo(3, true);
        // Checked before any frame runs: a jump reports within the call itself, the new centre
        // ahead of the old one.
        Assert.Equal(new[] { "centre 3", "leave 1" }, calls);
        Frames(1);
        Assert.Equal(carousel.targetPosition, content.LocalPosition.X);
        AssertNear(1f, Card(3).LocalScale.X);
        Assert.True(Card(1).LocalScale.X < 1f);
    }

    /// <summary>
    /// Four cards give indices 0 to 3. Stepping left from 0 stays at 0, a jump to 9 lands on 3, and
    /// stepping right from 3 stays there.
    /// </summary>
    [Fact]
    public void Moves_stay_within_the_cards()
    {
        Build();
        Fill(4);
        carousel.MoveLeft();
        Frames(1);
        Assert.Equal(0, carousel.IndexCenter);
        carousel.MoveTo(9, true);
        Assert.Equal(3, carousel.IndexCenter);
        carousel.MoveRight();
        Frames(1);
        Assert.Equal(3, carousel.IndexCenter);
        Assert.Equal(-(20 * 3 + 200 * 3.5f), carousel.targetPosition);
    }

    [Fact]
    public void A_drag_reports_each_change_of_the_nearest_card_and_its_end_sets_the_target()
    {
        Build();
        Fill(6);
        Frames(30);
        var data = new PointerEventData(EventSystem.Current);
        scroll.OnBeginDrag(data);
        carousel.OnBeginDrag(data);
        for (int step = 1; step <= 3; step++)
        {
            // Puts the content exactly where card number step is centred: -320, -540, then -760.
            // Each pass therefore changes the nearest card once and yields one centre and leave
            // pair.
            content.LocalPosition = new Vector3(-100 - 220 * step, 0, 0);
            carousel.OnDrag(data);
            Frames(1);
        }
        carousel.OnEndDrag(data);
        Assert.Equal(new[] { "begin", "centre 1", "leave 0", "centre 2", "leave 1", "centre 3", "leave 2", "end" }, calls);
        Assert.Equal(-(20 * 3 + 200 * 3.5f), carousel.targetPosition);

        // A drag that ends on the same card: no centre calls, the content eases back.
        calls.Clear();
        carousel.OnBeginDrag(data);
        // 60 units is less than half the pitch of 220: card 3 is 60 from the marker and card 2 is
        // 160, so the centre does not change.
        content.LocalPosition = new Vector3(carousel.targetPosition + 60, 0, 0);
        carousel.OnDrag(data);
        carousel.OnEndDrag(data);
        Assert.Equal(new[] { "begin", "end" }, calls);
        Frames(60);
        Assert.InRange(MathF.Abs(content.LocalPosition.X - carousel.targetPosition), 0f, 1f);
    }

    [Fact]
    public void Two_cards_equally_near_the_marker_give_the_centre_to_the_lower_index()
    {
        Build(spacing: 0);
        Fill(4);
        Frames(60);
        // The marker halfway between cards 1 and 2.
        marker.AnchoredPosition = new Vector2(Card(1).Position.X + 100 - marker.Parent.Position.X, 0);
        Assert.Equal(1, carousel.ResoultRecentItemIndex());
    }

    [Fact]
    public void A_refill_with_the_same_count_keeps_every_card_on_its_index_and_more_cards_are_numbered_on()
    {
        Build();
        var made = new List<int>();
        // Counts cells actually created, so reuse shows as a count that does not grow. It must be
        // added before the first Fill to catch the first four.
        carousel.AddOnInstantiateCellAction(go => made.Add(made.Count + 1));
        Fill(4);
        // ToList takes a snapshot, which also keeps hold of the fourth card after the smaller
        // refill has removed it from the content.
        var before = carousel.AllCells.Select(c => (c.gameObject, c.index, c.objectIndex)).ToList();
        Assert.Equal("scroll_cell_1", before[0].gameObject.Name);
        Fill(4);
        Assert.Equal(before, carousel.AllCells.Select(c => (c.gameObject, c.index, c.objectIndex)));
        Assert.Equal(4, made.Count);

        Fill(2);
        Assert.Equal(2, content.ChildCount);
        Assert.Equal(2, carousel.CachedCellCount);
        Assert.False(before[3].gameObject.ActiveInHierarchy);
        Assert.Equal("cache_root", before[3].gameObject.Transform.Parent.SceneObject.Name);

        // Two cards are still shown and two wait in the cache, so six need just two new ones: 4 +
        // 2 = 6 created, with numbering that continues without gaps.
        Fill(6);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, carousel.AllCells.Select(c => c.objectIndex));
        Assert.Equal(6, made.Count);
    }

    [Fact]
    public void Selection_is_reported_in_cell_order_and_a_refresh_walks_the_cards_there_are()
    {
        Build();
        Fill(4);
        var seen = new List<(bool, int)>();
        carousel.AddSetSelectedAction((s, o) => seen.Add((s, o)));
        carousel.SetSelected(2);
        // SetSelected takes an index from 0 while the callback gets the object index from 1, so
        // selecting 2 reports 3 as true and the others as false.
        Assert.Equal(new[] { (false, 1), (false, 2), (true, 3), (false, 4) }, seen);
        var refreshed = new List<int>();
        carousel.AddRefreshAction((d, o) => refreshed.Add(d));
        // Raises the count without a refill, so four cards still exist and the refresh has to stop
        // at them instead of running to 9.
        carousel.SetTotalCount(9);
        carousel.RefreshAll();
        Assert.Equal(new[] { 0, 1, 2, 3 }, refreshed);
    }

    [Fact]
    public void Without_a_marker_the_search_says_so_and_keeps_the_centre()
    {
        Build();
        Fill(4);
        carousel.MoveTo(2, true);
        // Removed only after the jump to card 2, so there is a centre other than the default to
        // keep. The drag then needs the nearest card and must log an error, not throw or report.
        carousel.centerTransform = null;
        calls.Clear();
        carousel.OnDrag(new PointerEventData(EventSystem.Current));
        Assert.Equal(2, carousel.IndexCenter);
        Assert.Empty(calls);
        Assert.Contains(Errors, e => e.Contains("centerTransform Can not NUll"));
    }

    /// <summary>
    /// Calls MoveTo from inside an engine update, once: Go is cleared first, so later frames do not
    /// repeat the move.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public ScrollRectCenterController Target;
        public bool Go;
        public override void Update()
        {
            if (!Go) return;
            Go = false;
            Target.MoveTo(2);
        }
    }

    [Fact]
    public void An_end_of_frame_centre_step_started_in_an_update_runs_in_that_same_frame()
    {
        Build();
        Fill(4);
        var mover = new SceneObject("mover").AddComponent<Mover>();
        mover.Target = carousel;
        mover.Go = true;
        // Exactly one frame: if the centre step slipped into the next one, IndexCenter would still
        // be 0 here.
        Frames(1);
        Assert.Equal(2, carousel.IndexCenter);
    }
}

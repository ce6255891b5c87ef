/*
 * Moves a content rectangle inside a view rectangle and keeps the scrollbars, normalized position
 * and layout in step with it. The shared state is two boxes, viewBounds and contentBounds, both in
 * the view's space; they are snapshots, read again after the content moves or the view is resized.
 * In a rebuild, UpdateCachedData runs before layout, the layout methods use its cached flags and
 * sizes, and the post-layout pass reads the boxes and sets the bars. Scrollbars move the content
 * through SetNormalizedPosition, and the overridden properties give the base class the settings
 * and the velocity.
 */
namespace Engine.UI.Scrolling;

/// <summary>
/// Permanent leaves the bar's active state alone, and AutoHide switches it by need.
/// AutoHideAndExpandViewport does the same and also lets layout resize the viewport, provided the
/// parenting test in UpdateCachedData passes.
/// </summary>
public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

/// <summary>
/// A content that a drag, the wheel or its scrollbars move inside a viewport. During a drag the content follows
/// the pointer (past an edge by the rubber band when elastic); after it, late in every frame, it keeps moving
/// with decaying velocity and springs back inside the view (elastic) or is held at the edges (clamped), in
/// real time. Movement reports the normalized position (0 to 1 per axis; vertical 0 is the bottom).
/// Subclasses may replace the late-frame step and the way the content is moved.
/// </summary>
public class ScrollRect : ScrollShell, ICanvasElement, ILayoutElement, ILayoutGroup, IViewportLayout
{
    RectTransform content, viewport, rectTransform, viewRect;
    Scrollbar horizontalScrollbar, verticalScrollbar;
    ScrollbarVisibility horizontalVisibility, verticalVisibility;
    float horizontalSpacing, verticalSpacing;
    Vector2 velocity;
    /// <summary>
    /// The two flags and the two sizes below are filled in by UpdateCachedData and used by the
    /// layout methods, so they are only as fresh as the last pre-layout rebuild.
    /// </summary>
    bool hSliderExpand, vSliderExpand;
    float hSliderHeight, vSliderWidth;
    RectTransform horizontalScrollbarRect, verticalScrollbarRect;
    DrivenRectTransformTracker tracker;
    /// <summary>
    /// Scratch array that GetBounds reuses on each call to avoid allocating; its contents mean
    /// nothing between calls.
    /// </summary>
    readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// Created once in the constructor, so that removing a listener passes the same delegate
    /// instance that was added.
    /// </summary>
    readonly Action<float> setHorizontal, setVertical;

    public ScrollRect()
    {
        setHorizontal = SetHorizontalNormalizedPosition;
        setVertical = SetVerticalNormalizedPosition;
    }

    public RectTransform Content { get => content; set => content = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time, in seconds, of the spring back inside the view.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content units per wheel unit.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Stretch of the rubber band past an edge: 1 as usual, 2 doubles it, 0 holds the content at the edge.</summary>
    public float RubberScale { get; set; } = 1f;

    public RectTransform Viewport { get => viewport; set { viewport = value; SetDirtyCaching(); } }

    public Scrollbar HorizontalScrollbar
    {
        get => horizontalScrollbar;
        // The old bar is let go before the new one is stored; otherwise it would go on moving this
        // content. While the view is disabled nothing is attached here, because OnEnable does
        // that.
        set
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(setHorizontal);
            horizontalScrollbar = value;
            if (Horizontal && IsActiveAndEnabled) horizontalScrollbar?.OnValueChanged.AddListener(setHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(setVertical);
            verticalScrollbar = value;
            if (Vertical && IsActiveAndEnabled) verticalScrollbar?.OnValueChanged.AddListener(setVertical);
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// Visibility decides the cached expand flags, so a change has to register a full rebuild. The
    /// spacings below are read directly during layout and need only a layout mark.
    /// </summary>
    public ScrollbarVisibility HorizontalScrollbarVisibility { get => horizontalVisibility; set { horizontalVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => verticalVisibility; set { verticalVisibility = value; SetDirtyCaching(); } }
    public float HorizontalScrollbarSpacing { get => horizontalSpacing; set { horizontalSpacing = value; SetDirty(); } }
    public float VerticalScrollbarSpacing { get => verticalSpacing; set { verticalSpacing = value; SetDirty(); } }

    /// <summary>Raised with the normalized position after the content or the boxes changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    /// <summary>
    /// With no live viewport the object's own rectangle serves as the view.
    /// </summary>
    protected override RectTransform ViewRect
    {
        get
        {
            if (viewRect is null || !viewRect.Alive) viewRect = viewport;
            if (viewRect is null || !viewRect.Alive) viewRect = (RectTransform)Transform;
            return viewRect;
        }
    }

    public Bounds ContentBounds => contentBounds;
    public Bounds ViewBounds => viewBounds;

    RectTransform RectTransform => rectTransform is not null && rectTransform.Alive ? rectTransform : rectTransform = Transform as RectTransform;

    /// <summary>
    /// A view without live content counts as inactive, which also turns SetDirty and
    /// SetDirtyCaching into no-ops.
    /// </summary>
    public override bool IsActive() => base.IsActive() && content is not null && content.Alive;

    // Canvas element: scrollbars measured before layout, bounds read after it.

    Transform ICanvasElement.Transform => Transform;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        // After layout the rectangles are final: the boxes are read first, the bars are set from
        // them with no overshoot, and only then is the layout flagged as rebuilt.
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    void UpdateCachedData()
    {
        horizontalScrollbarRect = horizontalScrollbar?.Transform as RectTransform;
        verticalScrollbarRect = verticalScrollbar?.Transform as RectTransform;
        // Expanding requires the view and any existing bars to be direct children of this object;
        // a missing bar passes the test. When the view is this object itself the test fails, so
        // nothing expands without a viewport.
        bool viewIsChild = ReferenceEquals(ViewRect.Parent, Transform);
        bool hIsChild = horizontalScrollbarRect is null || ReferenceEquals(horizontalScrollbarRect.Parent, Transform);
        bool vIsChild = verticalScrollbarRect is null || ReferenceEquals(verticalScrollbarRect.Parent, Transform);
        bool all = viewIsChild && hIsChild && vIsChild;
        hSliderExpand = all && horizontalScrollbarRect is not null && horizontalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        vSliderExpand = all && verticalScrollbarRect is not null && verticalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        hSliderHeight = horizontalScrollbarRect?.Rect.Height ?? 0;
        vSliderWidth = verticalScrollbarRect?.Rect.Width ?? 0;
    }

    public override void OnEnable()
    {
        if (Horizontal) horizontalScrollbar?.OnValueChanged.AddListener(setHorizontal);
        if (Vertical) verticalScrollbar?.OnValueChanged.AddListener(setVertical);
        // Registers even without content, unlike SetDirtyCaching, so the cached scrollbar data is
        // refreshed each time the view is enabled.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    public override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // Both listeners are removed whatever Horizontal and Vertical say now, since the flags may
        // have changed after the listeners were added.
        horizontalScrollbar?.OnValueChanged.RemoveListener(setHorizontal);
        verticalScrollbar?.OnValueChanged.RemoveListener(setVertical);
        dragging = false;
        scrolling = false;
        hasRebuiltLayout = false;
        // Drops the tracker's record of the rectangles that layout was driving, then clears the
        // velocity so that no old motion resumes on the next enable.
        tracker.Clear();
        velocity = Vector2.Zero;
        // Called directly because SetDirty does nothing once IsActive() is false.
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Moves the content (on the movable axes only) and reads its box again.</summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected override RectTransform ScrolledContent => content;
    protected override bool MovesHorizontally => Horizontal;
    protected override bool MovesVertically => Vertical;
    protected override MovementType Movement => MovementType;
    protected override float SpringTime => Elasticity;
    protected override bool Coasts => Inertia;
    protected override float Deceleration => DecelerationRate;
    protected override float WheelStep => ScrollSensitivity;
    protected override float RubberStretch => RubberScale;
    /// <summary>
    /// Returned by reference, so a write through it lands in the velocity field and shows in
    /// Velocity.
    /// </summary>
    protected override ref Vector2 Speed => ref velocity;

    protected override void ReportMove(Vector2 offset)
    {
        // The bars are updated before the event, so listeners already see them at the new
        // position.
        UpdateScrollbars(offset);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The view's box and the content's box in the view's space (the content padded to the view).</summary>
    protected override void UpdateBounds()
    {
        var vr = ViewRect.Rect;
        viewBounds = new Bounds(new Vector3(vr.Center.X, vr.Center.Y, 0), new Vector3(vr.Width, vr.Height, 0));
        contentBounds = GetBounds();
        if (content is null || !content.Alive) return;
        contentBounds = ScrollMechanics.PadToView(contentBounds, viewBounds, content.Pivot);
    }

    Bounds GetBounds()
    {
        if (content is null || !content.Alive) return default;
        // The world corners are brought into the view's space, so content that is scaled or
        // rotated against the view is measured by its enclosing box.
        return ScrollMechanics.BoxInView(content, ViewRect.WorldToLocalMatrix, corners);
    }

    // Normalized positions

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is applied separately, and the Horizontal and Vertical flags are not
        // consulted.
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedOn(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => NormalizedOn(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>How far the content is scrolled on an axis: 0 with its low edge at the view's, 1 with its high edge at the view's.</summary>
    float NormalizedOn(int axis)
    {
        // Reads the boxes again first, so every read of a normalized position also refreshes
        // viewBounds and contentBounds.
        UpdateBounds();
        // These are lengths along the axis; the local content hides the field of the same name.
        float content = contentBounds.Size[axis], view = viewBounds.Size[axis];
        // Nothing is hidden when the content fits, and the division below would be by zero or
        // nearly so; the answer is then just 1 or 0, by which side of the view's low edge the
        // content's low edge lies.
        if (content <= view || Mathf.Approximately(content, view)) return viewBounds.Min[axis] > contentBounds.Min[axis] ? 1 : 0;
        // Example: a view from 0 to 100 and a content from −60 to 240 give (0 + 60) / (300 − 100)
        // = 0.3.
        return (viewBounds.Min[axis] - contentBounds.Min[axis]) / (content - view);
    }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null || !content.Alive) return;
        // Layout has to be done before the boxes are measured, or the target would be worked out
        // from outdated sizes.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = contentBounds.Size[axis] - viewBounds.Size[axis];
        // Where the content's low edge must go. With a view from 0 to 100, a content from −60 to
        // 240 and value 0.5, hidden is 200 and the target is −100, so the local position changes
        // by −100 + 60 = −40. Values outside 0 to 1 are not clamped and place the content past an
        // edge.
        float contentMinPosition = viewBounds.Min[axis] - value * hidden;
        var local = content.LocalPosition;
        float newLocal = local[axis] + contentMinPosition - contentBounds.Min[axis];
        // Moves of a hundredth of a unit or less are dropped, and the velocity is then left as it
        // was.
        if (MathF.Abs(local[axis] - newLocal) <= 0.01f) return;
        local[axis] = newLocal;
        content.LocalPosition = local;
        // A position set outright ends any coasting on this axis; the other axis keeps its speed.
        velocity[axis] = 0;
        UpdateBounds();
    }

    // Scrollbars

    bool HScrollingNeeded => contentBounds.Size.X > viewBounds.Size.X + 0.01f;
    /// <summary>
    /// Padding does not alter the result: a smaller content grows only to the view's size, which is
    /// still not above it. The 0.01 margin keeps rounding from switching a bar on.
    /// </summary>
    bool VScrollingNeeded => contentBounds.Size.Y > viewBounds.Size.Y + 0.01f;

    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null && horizontalScrollbar.Alive)
        {
            // The handle covers the visible share of the content and shrinks by the overshoot:
            // view 100, content 400 and offset 20 give 80 / 400 = 0.2 instead of 0.25. An empty
            // content gives a full handle.
            horizontalScrollbar.Size = contentBounds.Size.X > 0 ? Mathf.Clamp01((viewBounds.Size.X - MathF.Abs(offset.X)) / contentBounds.Size.X) : 1;
            // Set silently, because a notification would come back through the bar's listener into
            // SetNormalizedPosition, which can move the content and zero the velocity.
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null && verticalScrollbar.Alive)
        {
            verticalScrollbar.Size = contentBounds.Size.Y > 0 ? Mathf.Clamp01((viewBounds.Size.Y - MathF.Abs(offset.Y)) / contentBounds.Size.Y) : 1;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    protected override void UpdateScrollbarVisibility()
    {
        Show(verticalScrollbar, verticalVisibility, VScrollingNeeded);
        Show(horizontalScrollbar, horizontalVisibility, HScrollingNeeded);
    }

    static void Show(Scrollbar bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar is null || !bar.Alive || visibility == ScrollbarVisibility.Permanent) return;
        // Compared first so that SetActive runs only on a real change; switching a child on or off
        // also notifies the parent of changed children.
        if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
    }

    // Layout: the scroll view reports no size; it lays out its viewport and scrollbars when they expand.

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => -1;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => -1;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => -1;

    /// <summary>
    /// Passes itself as the IViewportLayout, so the helper can have the boxes read again and ask
    /// whether scrolling is needed while it resizes the viewport.
    /// </summary>
    public virtual void SetLayoutHorizontal() =>
        ViewportLayout.GiveRoomToScrollbars(this, this, ref tracker, ViewRect, content, hSliderExpand, vSliderExpand, hSliderHeight, vSliderWidth, horizontalSpacing, verticalSpacing);

    void IViewportLayout.ReadBoxes() => ReadBoxes();
    bool IViewportLayout.HScrollingNeeded => HScrollingNeeded;
    bool IViewportLayout.VScrollingNeeded => VScrollingNeeded;

    /// <summary>
    /// Like UpdateBounds but without the padding, so contentBounds holds the content's true size
    /// during layout.
    /// </summary>
    void ReadBoxes()
    {
        var vr = ViewRect.Rect;
        viewBounds = new Bounds(new Vector3(vr.Center.X, vr.Center.Y, 0), new Vector3(vr.Width, vr.Height, 0));
        contentBounds = GetBounds();
    }

    public virtual void SetLayoutVertical()
    {
        // The bars are stretched using the boxes from the last read; the boxes are then read again
        // for whatever runs next.
        UpdateScrollbarLayout();
        ReadBoxes();
    }

    void UpdateScrollbarLayout()
    {
        // Each bar gives way to the other one: the horizontal bar is shortened only while vertical
        // scrolling is needed. A vertical bar 20 wide with spacing 5 gives −25, and 0 lets the
        // horizontal bar run the full length.
        if (vSliderExpand && horizontalScrollbarRect is not null)
            ViewportLayout.StretchAlongView(this, ref tracker, horizontalScrollbarRect, 0, VScrollingNeeded ? -(vSliderWidth + verticalSpacing) : 0);
        if (hSliderExpand && verticalScrollbarRect is not null)
            ViewportLayout.StretchAlongView(this, ref tracker, verticalScrollbarRect, 1, HScrollingNeeded ? -(hSliderHeight + horizontalSpacing) : 0);
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>
    /// Besides marking layout, registers this element so that Rebuild runs UpdateCachedData; use it
    /// when a bar, the viewport or a visibility changes.
    /// </summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}

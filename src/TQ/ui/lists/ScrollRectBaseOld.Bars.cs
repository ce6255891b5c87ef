/*
 * Connects the scroll list to two optional scrollbars and to the canvas's layout passes. A rebuild
 * starts with Prelayout, where the bars' rectangles, thicknesses and expand flags are cached; the
 * horizontal and vertical layout calls then use them to size the viewport and the bars, and
 * PostLayout reads the final boxes and sets the handles. Later moves reach the handles through
 * ReportMove, while a handle's own change comes back through the cached listeners to the
 * normalized position setters. All of this shares viewBounds, contentBounds and the cell window,
 * so the scrolling-needed tests are only as fresh as the last reading of the boxes.
 */
namespace TQ;

// Scrollbars (all of it switched by useBar) and the layout roles: the component reports no size of its own, lays
// out its viewport and scrollbars when a scrollbar hides and gives its room to the viewport, and reads its boxes
// after the canvas's layout pass.
public abstract partial class ScrollRectBaseOld
{
    Scrollbar horizontalScrollbar;
    Scrollbar verticalScrollbar;
    ScrollbarVisibility horizontalScrollbarVisibility;
    ScrollbarVisibility verticalScrollbarVisibility;
    float horizontalScrollbarSpacing;
    float verticalScrollbarSpacing;
    /// <summary>
    /// Both expand flags are set in UpdateCachedData, so a new scrollbar or visibility takes effect
    /// at the next Prelayout pass.
    /// </summary>
    bool hSliderExpand;
    bool vSliderExpand;
    float hSliderHeight;
    float vSliderWidth;
    RectTransform horizontalScrollbarRect;
    RectTransform verticalScrollbarRect;
    float flexibleWidthValue = -1;
    Action<float> setHorizontal, setVertical;

    /// <summary>
    /// The delegate is made once and reused, so adding and removing the listener pass the same
    /// object without allocating each time.
    /// </summary>
    Action<float> HorizontalListener => setHorizontal ??= SetHorizontalNormalizedPosition;
    Action<float> VerticalListener => setVertical ??= SetVerticalNormalizedPosition;

    public Scrollbar HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            // The old bar must let go of the listener before the field changes; otherwise its
            // handle would still scroll this list.
            if (horizontalScrollbar is not null) horizontalScrollbar.OnValueChanged.RemoveListener(HorizontalListener);
            horizontalScrollbar = value;
            if (horizontalScrollbar is not null) horizontalScrollbar.OnValueChanged.AddListener(HorizontalListener);
            SetDirtyCaching();
        }
    }

    public Scrollbar VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            if (verticalScrollbar is not null) verticalScrollbar.OnValueChanged.RemoveListener(VerticalListener);
            verticalScrollbar = value;
            if (verticalScrollbar is not null) verticalScrollbar.OnValueChanged.AddListener(VerticalListener);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get => horizontalScrollbarVisibility; set { horizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => verticalScrollbarVisibility; set { verticalScrollbarVisibility = value; SetDirtyCaching(); } }
    /// <summary>
    /// Spacing is read directly during layout and is not cached, so unlike visibility it needs only
    /// a layout mark, not a Prelayout pass.
    /// </summary>
    public float HorizontalScrollbarSpacing { get => horizontalScrollbarSpacing; set { horizontalScrollbarSpacing = value; SetDirty(); } }
    public float VerticalScrollbarSpacing { get => verticalScrollbarSpacing; set { verticalScrollbarSpacing = value; SetDirty(); } }

    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth { get => flexibleWidthValue; private set => flexibleWidthValue = value; }
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    // The content box is only the window: along the list's axis, items outside the window need scrolling too,
    // even when the window happens to be exactly the view's size.
    bool HScrollingNeeded => contentBounds.Size.X > viewBounds.Size.X + 0.01f || directionSign == 1 && WindowIsPartOfList;
    /// <summary>
    /// The 0.01 margin absorbs rounding: content 400.005 high in a view of 400 does not count as
    /// overflowing.
    /// </summary>
    bool VScrollingNeeded => contentBounds.Size.Y > viewBounds.Size.Y + 0.01f || directionSign == -1 && WindowIsPartOfList;
    /// <summary>
    /// A window of items 0 to 9 out of 50 is part of the list; 0 to 9 out of 10 is the whole of it.
    /// With a negative count the second test fails, so only a start above 0 counts.
    /// </summary>
    bool WindowIsPartOfList => cellStartIndex > 0 || cellEndIndex < totalCount;

    /// <summary>The viewport and scrollbars this component drives now.</summary>
    public DrivenRectTransformTracker DrivenProperties => tracker;

    public override void OnEnable()
    {
        if (useBar)
        {
            horizontalScrollbar?.OnValueChanged.AddListener(HorizontalListener);
            verticalScrollbar?.OnValueChanged.AddListener(VerticalListener);
        }
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    public override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (useBar)
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(HorizontalListener);
            verticalScrollbar?.OnValueChanged.RemoveListener(VerticalListener);
        }
        // The next PostLayout pass sets this again, so until then the layout counts as not
        // rebuilt.
        hasRebuiltLayout = false;
        tracker.Clear();
        // Leftover speed would otherwise carry the list on once it is enabled again.
        velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(RectTrans);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTrans);
    }

    /// <summary>
    /// Registering this element brings it a Rebuild call, whose Prelayout step refreshes the cached
    /// scrollbar data; SetDirty alone does not ask for that. An inactive component can skip it
    /// because OnEnable registers the element too.
    /// </summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTrans);
    }

    Transform ICanvasElement.Transform => Transform;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            if (useBar) UpdateCachedData();
        }
        else if (executing == CanvasUpdate.PostLayout)
        {
            // Passing false reads the boxes but leaves the cell window alone, so no cells are
            // placed or parked from inside the canvas's own pass.
            UpdateBounds(false);
            if (useBar) UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    void UpdateCachedData()
    {
        if (!useBar) return;
        horizontalScrollbarRect = horizontalScrollbar?.Transform as RectTransform;
        verticalScrollbarRect = verticalScrollbar?.Transform as RectTransform;
        // Expanding needs the viewport and the bars to be direct children of this object. A
        // missing bar passes the test, so a lone vertical bar can expand, but one bar under
        // another parent switches expanding off on both axes.
        bool viewIsChild = ReferenceEquals(ViewRect.Parent, Transform);
        bool hIsChild = horizontalScrollbarRect is null || ReferenceEquals(horizontalScrollbarRect.Parent, Transform);
        bool vIsChild = verticalScrollbarRect is null || ReferenceEquals(verticalScrollbarRect.Parent, Transform);
        if (viewIsChild && hIsChild && vIsChild)
        {
            hSliderExpand = horizontalScrollbarRect is not null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
            vSliderExpand = verticalScrollbarRect is not null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        }
        else hSliderExpand = vSliderExpand = false;
        hSliderHeight = horizontalScrollbarRect?.Rect.Height ?? 0;
        vSliderWidth = verticalScrollbarRect?.Rect.Width ?? 0;
    }

    /// <summary>Handle size: the visible share of the content box times the window's share of the list, less an edge overshoot.</summary>
    void UpdateScrollbars(Vector2 offset)
    {
        int window = cellEndIndex - cellStartIndex;
        if (horizontalScrollbar is not null && horizontalScrollbar.Alive)
        {
            // View 400, content box 800 and a window of 10 out of 50 give 400 / 800 * 10 / 50 =
            // 0.1; an overshoot of 100 shrinks that to 0.075. The order of evaluation matters:
            // window / totalCount on its own would be an integer division and give 0 here. An
            // empty or negative count fills the track.
            horizontalScrollbar.Size = contentBounds.Size.X > 0 && totalCount >= 1
                ? Mathf.Clamp01((viewBounds.Size.X - MathF.Abs(offset.X)) / contentBounds.Size.X * window / totalCount)
                : 1;
            horizontalScrollbar.Value = HorizontalNormalizedPosition;
        }
        if (verticalScrollbar is not null && verticalScrollbar.Alive)
        {
            verticalScrollbar.Size = contentBounds.Size.Y > 0 && totalCount >= 1
                ? Mathf.Clamp01((viewBounds.Size.Y - MathF.Abs(offset.Y)) / contentBounds.Size.Y * window / totalCount)
                : 1;
            verticalScrollbar.Value = VerticalNormalizedPosition;
        }
    }

    protected override void ReportMove(Vector2 offset)
    {
        if (useBar) UpdateScrollbars(offset);
        // Comes after the bars are updated, so a callback that reads them finds the new handle
        // sizes and positions.
        onValueChanged?.Invoke(NormalizedPosition);
    }

    protected override void UpdateScrollbarVisibility()
    {
        if (!useBar) return;
        // Comparing with ActiveSelf first means SetActive is called only on a real change. A
        // Permanent bar is left as it is.
        if (verticalScrollbar is not null && verticalScrollbar.Alive && verticalScrollbarVisibility != ScrollbarVisibility.Permanent &&
            verticalScrollbar.SceneObject.ActiveSelf != VScrollingNeeded)
            verticalScrollbar.SceneObject.SetActive(VScrollingNeeded);
        if (horizontalScrollbar is not null && horizontalScrollbar.Alive && horizontalScrollbarVisibility != ScrollbarVisibility.Permanent &&
            horizontalScrollbar.SceneObject.ActiveSelf != HScrollingNeeded)
            horizontalScrollbar.SceneObject.SetActive(HScrollingNeeded);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public virtual void SetLayoutHorizontal() =>
        ViewportLayout.GiveRoomToScrollbars(this, this, ref tracker, ViewRect, content, hSliderExpand, vSliderExpand, hSliderHeight, vSliderWidth, horizontalScrollbarSpacing, verticalScrollbarSpacing);

    /// <summary>
    /// The two tests below compare the stored boxes, so whoever resizes the viewport has to call
    /// ReadBoxes before asking them again.
    /// </summary>
    void IViewportLayout.ReadBoxes() => ReadBoxes();
    bool IViewportLayout.HScrollingNeeded => HScrollingNeeded;
    bool IViewportLayout.VScrollingNeeded => VScrollingNeeded;

    /// <summary>
    /// Unlike UpdateBounds, this keeps the content box unpadded and does not move the cell window,
    /// so it can run in the middle of layout.
    /// </summary>
    void ReadBoxes()
    {
        viewBounds = ViewportBox();
        contentBounds = GetBounds();
    }

    public virtual void SetLayoutVertical()
    {
        // The bars are fitted first, using the boxes left by the horizontal pass; the boxes are
        // then read again for whatever follows.
        UpdateScrollbarLayout();
        ReadBoxes();
    }

    void UpdateScrollbarLayout()
    {
        if (!useBar) return;
        // The flags cross over: the vertical bar's room shortens the horizontal bar. A vertical
        // bar 20 wide with spacing 5 gives −25, keeping the corner free; when no vertical
        // scrolling is needed, 0 lets the horizontal bar run the full width.
        if (vSliderExpand && horizontalScrollbarRect is not null)
            ViewportLayout.StretchAlongView(this, ref tracker, horizontalScrollbarRect, 0, VScrollingNeeded ? -(vSliderWidth + verticalScrollbarSpacing) : 0);
        if (hSliderExpand && verticalScrollbarRect is not null)
            ViewportLayout.StretchAlongView(this, ref tracker, verticalScrollbarRect, 1, HScrollingNeeded ? -(hSliderHeight + horizontalScrollbarSpacing) : 0);
    }
}

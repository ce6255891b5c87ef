namespace TQ;

// The content's motion: drags with the rubber band, the wheel, inertia and the elastic return late in every frame
// (in real time), change reports, and the normalized position estimated from the cell window.
public abstract partial class ScrollRectBaseOld
{
    Engine.UI.Scrolling.MovementType Mechanics => (Engine.UI.Scrolling.MovementType)(int)movementType;

    public virtual void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Recomputes the view and content boxes; with <paramref name="updateItems"/>, lets the cell window follow the content first.</summary>
    protected void UpdateBounds(bool updateItems)
    {
        viewBounds = ViewportBox();
        contentBounds = GetBounds();
        if (content is null || !content.Alive) return;
        if (updateItems && Application.IsPlaying && UpdateItems(viewBounds, contentBounds))
        {
            // The content's own layout group places the new cells.
            Canvas.ForceUpdateCanvases();
            contentBounds = GetBounds();
        }
        contentBounds = ScrollMechanics.PadToView(contentBounds, viewBounds, content.Pivot);
    }

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMechanics.CalculateOffset(viewBounds, contentBounds, horizontal, vertical, Mechanics, delta);

    public static float RubberDelta(float overStretching, float viewSize) => ScrollMechanics.RubberDelta(overStretching, viewSize);

    protected void EnsureLayoutHasRebuilt()
    {
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected void UpdatePrevData()
    {
        prevPosition = content is not null && content.Alive ? content.AnchoredPosition : Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive()) return;
        UpdateBounds(false);
        pointerStartLocalCursor = Vector2.Zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            pointerStartLocalCursor = local;
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds(false);
        var pointerDelta = local - pointerStartLocalCursor;
        if (movementType == MovementType.Clamped)
        {
            MoveClamped(contentStartPosition + pointerDelta);
            return;
        }
        if (movementType == MovementType.Elastic)
        {
            // Follow the pointer first, so the window grows to where the drag reaches: an edge of the window that
            // is not an end of the list is no edge to stretch against. Measured before the window grew, a step
            // past it would be rubber-banded for that frame and the content would lag the finger.
            SetContentAnchoredPosition(contentStartPosition + pointerDelta);
            UpdateBounds(false);
        }
        var position = ScrollMechanics.DragPosition(contentStartPosition, pointerDelta, content.AnchoredPosition,
                                                    viewBounds, contentBounds, horizontal, vertical, Mechanics, rubberScale);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Clamped moves hold the content at the list's ends, not at the window's: an edge of the window that is not
    /// an end of the list lets the content pass, the window follows, and the move is held once the window has
    /// reached the end. (Held at the window's edges, a list refilled to exactly the view's size could never move.)
    /// </summary>
    void MoveClamped(Vector2 position)
    {
        SetContentAnchoredPosition(position + ListEndOffset(position - content.AnchoredPosition));
        UpdateBounds(false);
        var offset = ListEndOffset(Vector2.Zero);
        if (offset != Vector2.Zero) SetContentAnchoredPosition(content.AnchoredPosition + offset);
    }

    Vector2 ListEndOffset(Vector2 delta)
    {
        var offset = CalculateOffset(delta);
        bool atStart = cellStartIndex <= 0, atEnd = totalCount >= 0 && cellEndIndex >= totalCount;
        if (directionSign == -1)
        {
            // A positive offset lifts a content whose top is below the view's: the list's start.
            if (offset.Y > 0 ? !atStart : offset.Y < 0 && !atEnd) offset.Y = 0;
        }
        else if (directionSign == 1)
        {
            // A negative offset pulls back a content whose left edge is inside the view: the list's start.
            if (offset.X < 0 ? !atStart : offset.X > 0 && !atEnd) offset.X = 0;
        }
        return offset;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        var delta = ScrollMechanics.WheelDelta(data.ScrollDelta, horizontal, vertical);
        if (data.IsScrolling()) scrolling = true;
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) MoveClamped(position);
        else SetContentAnchoredPosition(position);
        UpdateBounds(false);
    }

    /// <summary>Moves the content on its movable axes; the cell window follows.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!horizontal) position.X = content.AnchoredPosition.X;
        if (!vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    /// <summary>The late-frame step: inertia, the elastic return or the clamp, then change reports and scrollbars.</summary>
    public override void LateUpdate()
    {
        if (content is null || !content.Alive) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            if (ScrollMechanics.Release(ref position, ref velocity, offset, Mechanics, elasticity, inertia, decelerationRate, dt))
            {
                if (movementType == MovementType.Clamped)
                {
                    MoveClamped(position);
                    offset = ListEndOffset(Vector2.Zero);
                }
                else SetContentAnchoredPosition(position);
            }
        }
        if (dragging && inertia) velocity = ScrollMechanics.DragVelocity(velocity, content.AnchoredPosition - prevPosition, dt);
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            if (useBar) UpdateScrollbars(offset);
            onValueChanged?.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        if (useBar) UpdateScrollbarVisibility();
        hasRebuiltLayout = false;
        scrolling = false;
    }

    // Normalized positions: the list's length is estimated from the window's share of the content box.

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds(false);
            int n = cellEndIndex - cellStartIndex;
            if (totalCount <= 0 || n <= 0) return 0.5f;
            float e = contentBounds.Size.X / n, total = e * totalCount;
            float start = contentBounds.Min.X - e * cellStartIndex;
            if (total <= viewBounds.Size.X) return viewBounds.Min.X > start ? 1 : 0;
            return (viewBounds.Min.X - start) / (total - viewBounds.Size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds(false);
            int n = cellEndIndex - cellStartIndex;
            if (totalCount <= 0 || n <= 0) return 0.5f;
            float e = contentBounds.Size.Y / n, total = e * totalCount;
            float start = contentBounds.Max.Y + e * cellStartIndex;
            if (total <= viewBounds.Size.Y) return start > viewBounds.Max.Y ? 1 : 0;
            return (start - viewBounds.Max.Y) / (total - viewBounds.Size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public void SetNormalizedPosition(float value, int axis)
    {
        if (totalCount <= 0 || cellStartIndex >= cellEndIndex) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        int n = cellEndIndex - cellStartIndex;
        var local = content.LocalPosition;
        float target = local[axis];
        if (axis == 0)
        {
            float e = contentBounds.Size.X / n, total = e * totalCount, start = contentBounds.Min.X - e * cellStartIndex;
            target += viewBounds.Min.X - value * (total - viewBounds.Size.X) - start;
        }
        else
        {
            float e = contentBounds.Size.Y / n, total = e * totalCount, start = contentBounds.Max.Y + e * cellStartIndex;
            target -= start - value * (total - viewBounds.Size.Y) - viewBounds.Max.Y;
        }
        if (MathF.Abs(local[axis] - target) > 0.01f)
        {
            local[axis] = target;
            content.LocalPosition = local;
            velocity[axis] = 0;
            UpdateBounds(true);
        }
    }
}

namespace TQ;

// The content's motion: drags with the rubber band, the wheel, inertia and the elastic return late in every frame
// (in real time), change reports, and the normalized position estimated from the cell window.
public abstract partial class ScrollRectBaseOld
{
    protected override RectTransform ScrolledContent => content;
    protected override bool MovesHorizontally => horizontal;
    protected override bool MovesVertically => vertical;
    protected override Engine.UI.Scrolling.MovementType Movement => (Engine.UI.Scrolling.MovementType)(int)movementType;
    protected override float SpringTime => elasticity;
    protected override bool Coasts => inertia;
    protected override float Deceleration => decelerationRate;
    protected override float WheelStep => scrollSensitivity;
    protected override float RubberStretch => rubberScale;
    protected override ref Vector2 Speed => ref velocity;

    // Every drag event moves the list, begun here or not.
    protected override bool FollowsDrag => true;

    protected override void UpdateBounds() => UpdateBounds(false);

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

    public static float RubberDelta(float overStretching, float viewSize) => ScrollMechanics.RubberDelta(overStretching, viewSize);

    protected override void DragBy(Vector2 pointerDelta)
    {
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
        base.DragBy(pointerDelta);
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

    protected override Vector2 MoveHeld(Vector2 position)
    {
        MoveClamped(position);
        return ListEndOffset(Vector2.Zero);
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

    /// <summary>Moves the content on its movable axes; the cell window follows.</summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (!horizontal) position.X = content.AnchoredPosition.X;
        if (!vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds(true);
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

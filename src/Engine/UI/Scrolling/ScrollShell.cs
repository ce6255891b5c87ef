namespace Engine.UI.Scrolling;

/// <summary>
/// The pointer handling and late-frame step every scroll view shares. A drag makes the content follow the
/// pointer, the wheel moves it by a step, and late in every frame, in real time, it coasts with decaying velocity
/// and springs back inside the view (elastic) or is held at the edges (clamped); then the move is reported. A frame
/// that took no time moves nothing and leaves the velocity as it is. Each view says where its settings live, how
/// it measures its boxes, moves its content and holds it at its edges, and what it reports.
/// </summary>
public abstract class ScrollShell : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    protected Vector2 pointerStartLocalCursor, contentStartPosition, prevPosition;
    protected Bounds contentBounds, viewBounds, prevContentBounds, prevViewBounds;
    protected bool dragging, scrolling, hasRebuiltLayout;

    protected abstract RectTransform ScrolledContent { get; }
    /// <summary>The rectangle the content scrolls in: the viewport, or the view's own.</summary>
    protected abstract RectTransform ViewRect { get; }
    protected abstract bool MovesHorizontally { get; }
    protected abstract bool MovesVertically { get; }
    protected abstract MovementType Movement { get; }
    protected abstract float SpringTime { get; }
    protected abstract bool Coasts { get; }
    protected abstract float Deceleration { get; }
    protected abstract float WheelStep { get; }
    protected abstract float RubberStretch { get; }
    /// <summary>Content units per second, where the view keeps them.</summary>
    protected abstract ref Vector2 Speed { get; }

    /// <summary>Reads the view's box and the content's box in the view's space.</summary>
    protected abstract void UpdateBounds();
    protected abstract void SetContentAnchoredPosition(Vector2 position);
    /// <summary>The scrollbars and the change report after the content or the boxes changed.</summary>
    protected abstract void ReportMove(Vector2 offset);
    protected abstract void UpdateScrollbarVisibility();

    /// <summary>Whether a drag event moves the content; by default only a drag that began here.</summary>
    protected virtual bool FollowsDrag => dragging;

    public virtual void StopMovement() => Speed = Vector2.Zero;

    protected void EnsureLayoutHasRebuilt()
    {
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected void UpdatePrevData()
    {
        var content = ScrolledContent;
        prevPosition = content is not null && content.Alive ? content.AnchoredPosition : Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMechanics.CalculateOffset(viewBounds, contentBounds, MovesHorizontally, MovesVertically, Movement, delta);

    /// <summary>Moves the content to <paramref name="position"/> held at the edges; returns the offset still to close.</summary>
    protected virtual Vector2 MoveHeld(Vector2 position)
    {
        var offset = CalculateOffset(position - ScrolledContent.AnchoredPosition);
        SetContentAnchoredPosition(position + offset);
        return offset;
    }

    /// <summary>Moves the content after the pointer moved by <paramref name="pointerDelta"/> since the drag began.</summary>
    protected virtual void DragBy(Vector2 pointerDelta)
    {
        var position = ScrollMechanics.DragPosition(contentStartPosition, pointerDelta, ScrolledContent.AnchoredPosition, viewBounds, contentBounds,
                                                    MovesHorizontally, MovesVertically, Movement, RubberStretch);
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollMechanics.WheelDelta(data.ScrollDelta, MovesHorizontally, MovesVertically);
        if (data.IsScrolling()) scrolling = true;
        var position = ScrolledContent.AnchoredPosition + delta * WheelStep;
        if (Movement == MovementType.Clamped) MoveHeld(position);
        else SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Speed = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive()) return;
        UpdateBounds();
        pointerStartLocalCursor = Vector2.Zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            pointerStartLocalCursor = local;
        contentStartPosition = ScrolledContent.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!FollowsDrag || eventData.Button != InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        DragBy(local - pointerStartLocalCursor);
    }

    /// <summary>The late-frame step: inertia, the elastic return or the clamp, change reports, scrollbars.</summary>
    public override void LateUpdate()
    {
        var content = ScrolledContent;
        if (content is null || !content.Alive) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A frame of no time (a paused or first frame) has no speed to measure and no distance to cover.
        if (dt > 0f)
        {
            ref var velocity = ref Speed;
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                if (ScrollMechanics.Release(ref position, ref velocity, offset, Movement, SpringTime, Coasts, Deceleration, dt))
                {
                    if (Movement == MovementType.Clamped) offset = MoveHeld(position);
                    else SetContentAnchoredPosition(position);
                }
            }
            if (dragging && Coasts) velocity = ScrollMechanics.DragVelocity(velocity, content.AnchoredPosition - prevPosition, dt);
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            ReportMove(offset);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        scrolling = false;
        hasRebuiltLayout = false;
    }
}

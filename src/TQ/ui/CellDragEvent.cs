namespace TQ;

/// <summary>
/// A touch component on a cell of a scrolling list that recognises a drag in one bound direction (a swipe
/// to the left on a row, say) and reports it once, stopping the list for the rest of that drag; drags in other
/// directions are reported as drags and scroll the list.
/// </summary>
public class CellDragEvent : UITouchEvent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    ScrollRect scrollRect;
    public UITouchEventType slideType = UITouchEventType.Unknown;
    Vector2 touchStart;
    Vector2 touchOffest;
    bool isTriggerSlideEvent;
    UITouchEventType bindSlideType = UITouchEventType.Unknown;

    const int DefaultDragThreshold = 10;

    /// <summary>Sets the callback and the direction (a <see cref="UITouchEventType"/> number) that counts as the slide.</summary>
    public void AddTouchEventListener(Action<int, float, float> callback, int slideType)
    {
        luaFunc = callback;
        bindSlideType = (UITouchEventType)slideType;
    }

    public void SetSrollRect(ScrollRect scroll) => scrollRect = scroll;

    bool HasList => scrollRect != null;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!enable) return;
        touchStart = eventData.Position;
        if (HasList) scrollRect.OnBeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Once the slide was reported the rest of the drag goes nowhere, the list included.
        if (!enable || isTriggerSlideEvent) return;
        touchOffest = eventData.Position - touchStart;
        if (!IsTargetDrection(touchOffest)) return;
        if (slideType != bindSlideType)
        {
            Report(UITouchEventType.Drag, eventData.Position);
            if (HasList) scrollRect.OnDrag(eventData);
            return;
        }
        if (HasList) scrollRect.StopMovement();
        Report(slideType, eventData.Position);
        isTriggerSlideEvent = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!enable) return;
        isTriggerSlideEvent = false;
        if (HasList) scrollRect.OnEndDrag(eventData);
    }

    /// <summary>
    /// Past the event system's drag threshold on either axis, takes the direction of the larger one (equal counts
    /// as vertical) into <see cref="slideType"/> and answers true; within it answers false.
    /// </summary>
    public bool IsTargetDrection(Vector2 offset)
    {
        int t = EventSystem.Current?.PixelDragThreshold ?? DefaultDragThreshold;
        float ax = MathF.Abs(offset.X), ay = MathF.Abs(offset.Y);
        if (!(ax > t) && !(ay > t)) return false;
        if (ax > ay) slideType = offset.X > 0 ? UITouchEventType.DragRight : UITouchEventType.DragLeft;
        else slideType = offset.Y > 0 ? UITouchEventType.DragUp : UITouchEventType.DragDown;
        return true;
    }
}

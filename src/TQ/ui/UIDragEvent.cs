namespace TQ;

/// <summary>A touch component that also reports the drag of its pressing pointer.</summary>
public class UIDragEvent : UITouchEvent, IDragHandler
{
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!enable || eventData.PointerId != currentPointerId || luaFunc == null) return;
        Report(UITouchEventType.Drag, eventData.Position);
    }
}

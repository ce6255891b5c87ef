namespace TQ;

/// <summary>Hands begin-drag, drag and end-drag on to a parent scroll view, so a child that takes drags does not stop the list.</summary>
public class DragEventSync : Behaviour, IEndDragHandler, IBeginDragHandler, IDragHandler
{
    public ScrollRect parentScrollRect;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (parentScrollRect != null) parentScrollRect.OnEndDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (parentScrollRect != null) parentScrollRect.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (parentScrollRect != null) parentScrollRect.OnDrag(eventData);
    }
}

namespace Engine.UI.Events;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Hands every event its object receives to one callback with the kind of event (scripts set it), so a
/// script can react to presses, drags, clicks and hovers without a component of its own.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, ICancelHandler, ISubmitHandler
{
    /// <summary>Receives (kind, event data); the data is a pointer event for pointer kinds.</summary>
    public Action<EventTriggerType, BaseEventData> OnEvent { get; set; }

    void Raise(EventTriggerType type, BaseEventData data) => OnEvent?.Invoke(type, data);

    public void OnPointerEnter(PointerEventData e) => Raise(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Raise(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Raise(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Raise(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Raise(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Raise(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Raise(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Raise(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Raise(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Raise(EventTriggerType.Scroll, e);
    public void OnSelect(BaseEventData e) => Raise(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Raise(EventTriggerType.Deselect, e);
    public void OnCancel(BaseEventData e) => Raise(EventTriggerType.Cancel, e);
    public void OnSubmit(BaseEventData e) => Raise(EventTriggerType.Submit, e);
}

/// <summary>
/// Hands the presses its object receives (enter, exit, down, up, click) to one callback, and takes no drags:
/// an item inside a scroll view that reports its presses while the view still scrolls.
/// </summary>
public sealed class PressTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Receives (kind, pointer event).</summary>
    public Action<EventTriggerType, PointerEventData> OnEvent { get; set; }

    public void OnPointerEnter(PointerEventData e) => OnEvent?.Invoke(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => OnEvent?.Invoke(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => OnEvent?.Invoke(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => OnEvent?.Invoke(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => OnEvent?.Invoke(EventTriggerType.PointerClick, e);
}

namespace TQ;

/// <summary>
/// An area lying on top (a tutorial overlay) that hands its presses, releases, enters, exits and cancels to one
/// target object, to that object's own handlers only, not its parents'.
/// </summary>
public class TutorialClickArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ICancelHandler
{
    Transform targetTrans;

    public void SetTargetTransform(Transform target) => targetTrans = target != null ? target : null;

    public void ClearTargetTransform() => targetTrans = null;

    void Pass<T>(BaseEventData eventData, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        if (targetTrans == null) return;
        ExecuteEvents.Execute(targetTrans.SceneObject, eventData, handler);
    }

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerUpHandler);
    public void OnPointerEnter(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerEnterHandler);
    public void OnPointerExit(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerExitHandler);
    public void OnCancel(BaseEventData eventData) => Pass(eventData, ExecuteEvents.CancelHandler);
}

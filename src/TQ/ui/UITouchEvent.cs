using Engine.Tweening;

namespace TQ;

/// <summary>
/// A touchable UI object that reports to one script callback (kind, x, y): press, release inside or outside,
/// release of a pointer that turned into a drag, and cancel. It follows one pressing pointer at a time and
/// plays a press animation: 95 % of its rest scale while pressed, then 105 %, 96 % and back to 100 % on release.
/// </summary>
public class UITouchEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ICancelHandler
{
    protected Action<int, float, float> luaFunc;
    public bool IsShowClickAnimation = true;
    bool animationStart;
    public static float touchBeginScale = 0.95f;
    Vector3 originScale;
    Sequence sequence;
    bool touchInsideButton;
    protected int currentPointerId;
    bool touching;
    protected bool enable = true;
    /// <summary>While set, no touch component reports a release inside.</summary>
    public static bool disableClickEvent;

    const float StepSeconds = 0.08f;
    // The engine's approximate vector equality.
    const float ScaleEpsilon = 9.99999944e-11f;

    public void AddTouchEventListener(Action<int, float, float> callback) => luaFunc = callback;

    public void RemoveEventListener() => luaFunc = null;

    public void SetShowClickAnimation(bool isShow) => IsShowClickAnimation = isShow;

    public bool GetShowClickAnimation() => IsShowClickAnimation;

    /// <summary>Turns the component on or off; turning it on also forgets a press in progress.</summary>
    public void SetTouchEnable(bool enable)
    {
        this.enable = enable;
        if (enable) touching = false;
    }

    protected void Report(UITouchEventType kind, Vector2 position) => luaFunc?.Invoke((int)kind, position.X, position.Y);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!enable || touching) return;
        touching = true;
        touchInsideButton = true;
        currentPointerId = eventData.PointerId;
        PlayTouchBegin();
        Report(UITouchEventType.Down, eventData.Position);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!enable || eventData.PointerId != currentPointerId) return;
        PlayTouchEnd();
        if (luaFunc != null)
        {
            if (eventData.Dragging) Report(UITouchEventType.DragCancelUp, eventData.Position);
            else if (!touchInsideButton) Report(UITouchEventType.UpOutside, eventData.Position);
            else if (!disableClickEvent) Report(UITouchEventType.UpInside, eventData.Position);
        }
        touching = false;
    }

    // Only the pressing pointer over the object that took the press counts.
    bool IsPressingPointer(PointerEventData e) =>
        enable && e.PointerId == currentPointerId && e.PointerEnter is not null && ReferenceEquals(e.PointerEnter, e.PointerPress);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (!IsPressingPointer(eventData)) return;
        touchInsideButton = true;
        PlayTouchBegin();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (!IsPressingPointer(eventData)) return;
        touchInsideButton = false;
        PlayTouchEnd();
    }

    public virtual void OnCancel(BaseEventData eventData)
    {
        if (!enable) return;
        PlayTouchEnd();
        Report(UITouchEventType.Cancel, Vector2.Zero);
        touching = false;
    }

    void PlayTouchBegin()
    {
        if (!IsShowClickAnimation || animationStart) return;
        animationStart = true;
        var t = Transform;
        if (sequence != null && sequence.IsPlaying)
        {
            sequence.Pause();
            t.LocalScale = originScale;
        }
        // A scale changed from outside becomes the new rest scale; the cached release was built for the old one.
        if ((t.LocalScale - originScale).SqrMagnitude >= ScaleEpsilon)
        {
            originScale = t.LocalScale;
            KillSequence();
        }
        t.LocalScale = originScale * touchBeginScale;
    }

    void PlayTouchEnd()
    {
        if (!IsShowClickAnimation || !animationStart) return;
        animationStart = false;
        if (sequence != null)
        {
            sequence.Restart(true);
            return;
        }
        var t = Transform;
        sequence = Tweens.Sequence()
            .Append(t.TweenLocalScale(originScale * 1.05f, StepSeconds).SetEase(Ease.InOutSine))
            .Append(t.TweenLocalScale(originScale * 0.96f, StepSeconds).SetEase(Ease.InOutSine))
            .Append(t.TweenLocalScale(originScale, StepSeconds).SetEase(Ease.InOutSine))
            .SetAutoKill(false);
    }

    void KillSequence()
    {
        sequence?.Kill(false);
        sequence = null;
    }

    /// <summary>The cached release animation, for those who watch it play.</summary>
    internal Sequence ReleaseSequence => sequence;

    public override void OnDestroy()
    {
        luaFunc = null;
        KillSequence();
    }
}

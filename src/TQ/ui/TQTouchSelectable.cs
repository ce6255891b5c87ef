namespace TQ;

/// <summary>
/// Tells scripts when a finger that began on this very object (not a child) selects it, holds it long, taps it
/// and lets it go, and hands on the gesture of its selecting fingers. It listens to the finger tracker while
/// enabled and does nothing until its selection event has been asked for. The long press counts game time.
/// </summary>
public class TQTouchSelectable : Behaviour
{
    TQEvent<SelectEventType, TQFinger> onEvent;
    TQEvent<List<TQFinger>> onSelectGesture;
    public bool allowMutiFingers;
    public bool allowOutOfRange;
    public float longHitTime;
    float timeCounter;
    bool death;
    readonly List<TQFinger> selectFingers = new();
    static readonly List<TQFinger> filterFingers = new();

    readonly Action<TouchEventType, TQFinger> fingerHandler;
    readonly Action<List<TQFinger>> gestureHandler;

    public TQTouchSelectable()
    {
        fingerHandler = OnFinger;
        gestureHandler = OnGesture;
    }

    public TQEvent<SelectEventType, TQFinger> OnEvent
    {
        get => onEvent ??= new TQEvent<SelectEventType, TQFinger>();
        set => onEvent = value;
    }

    public TQEvent<List<TQFinger>> OnSelectGesture
    {
        get => onSelectGesture ??= new TQEvent<List<TQFinger>>();
        set => onSelectGesture = value;
    }

    public bool IsSelected { get; private set; }
    public bool IsLongSelected { get; private set; }

    public override void OnEnable()
    {
        var tracker = MonoSingleton<TQMain>.Instance.TouchMgr;
        tracker.onFinger += fingerHandler;
        tracker.onGesture += gestureHandler;
    }

    // The selection is kept: a later Up of a listed finger, while enabled again, ends it.
    public override void OnDisable()
    {
        var tracker = MonoSingleton<TQMain>.Instance.TouchMgr;
        tracker.onFinger -= fingerHandler;
        tracker.onGesture -= gestureHandler;
    }

    void OnFinger(TouchEventType type, TQFinger finger)
    {
        if (onEvent == null) return;
        switch (type)
        {
            case TouchEventType.Down: FingerDown(finger); break;
            case TouchEventType.Touching: FingerTouching(finger); break;
            case TouchEventType.Up: FingerUp(finger); break;
            case TouchEventType.Hit:
                if (selectFingers.Contains(finger)) onEvent.Invoke(SelectEventType.OnSelectHit, finger);
                break;
        }
    }

    void FingerDown(TQFinger finger)
    {
        if (IsSelected && !allowMutiFingers) return;
        if (!finger.startOverTargetLayer || !ReferenceEquals(finger.startTargetTrans, Transform)) return;
        IsSelected = true;
        onEvent.Invoke(SelectEventType.OnSelect, finger);
        selectFingers.Add(finger);
    }

    void FingerTouching(TQFinger finger)
    {
        if (!IsSelected || death || !selectFingers.Contains(finger)) return;
        if (!allowOutOfRange && !ReferenceEquals(finger.TargetTrans, Transform))
        {
            death = true;
            return;
        }
        if (longHitTime <= 0f || IsLongSelected) return;
        // Once per selecting finger and frame: two fingers reach the time in half of it.
        timeCounter += Time.DeltaTime;
        if (timeCounter < longHitTime) return;
        onEvent.Invoke(SelectEventType.OnLongSelected, finger);
        IsLongSelected = true;
        timeCounter = 0f;
    }

    void FingerUp(TQFinger finger)
    {
        if (!selectFingers.Remove(finger)) return;
        if (selectFingers.Count == 0)
        {
            if (IsLongSelected)
            {
                onEvent.Invoke(SelectEventType.OnLongDeselect, finger);
                IsLongSelected = false;
            }
            onEvent.Invoke(SelectEventType.OnDeselect, finger);
            timeCounter = 0f;
            IsSelected = false;
        }
        death = false;
    }

    // The list handed over is shared and valid only during the call.
    void OnGesture(List<TQFinger> fingers)
    {
        if (onSelectGesture == null) return;
        filterFingers.Clear();
        foreach (var f in selectFingers)
            if (fingers.Contains(f)) filterFingers.Add(f);
        if (filterFingers.Count > 0) onSelectGesture.Invoke(filterFingers);
        filterFingers.Clear();
    }
}

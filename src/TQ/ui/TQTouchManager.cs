namespace TQ;

/// <summary>
/// The finger tracker. Each frame it turns the platform's touches (or the lowest held mouse button, or a turning
/// wheel) into finger records kept by index, classifies every release as a hit (a tap), a slide (a swipe) or
/// neither, and raises the finger event once per finger and state and the gesture event with the active fingers.
/// It also answers UI raycasts filtered by layer. Times are unscaled; positions are screen pixels, y up.
/// </summary>
public class TQTouchManager : ManagerBase
{
    public static TQTouchManager instance;

    public TQEvent<TouchEventType, TQFinger> onFinger;
    public TQEvent<List<TQFinger>> onGesture;
    public List<TQFinger> fingers = new(10);
    public float hitThresholdTime = 0.2f;
    public float slideThresholdPixels = 50f;
    /// <summary>Layers 5, 13, 14 and 17.</summary>
    public int targetLayers = 155680;
    public bool recordFingers;
    public float recordThresholdPixels = 5f;
    public float recordTimeLimit = 10f;
    public bool simulateMultiFingers = true;
    public int maxFinger = 2;

    readonly List<TQFinger> inactiveFingers = new(10);
    readonly List<TQFinger> filteredFingers = new(10);
    readonly int highestMounseButton = 7;
    readonly List<RaycastResult> tempRaycastResults = new(10);
    PointerEventData tempPointerEventData;
    EventSystem tempEventSystem;
    bool guideMask;

    internal const string NoEventSystemMessage = "Failed to RaycastGui because your scene doesn't have an event system! To add one, go to: " +
                                                 "a scene object with an Engine.UI.Events.EventSystem component (EventSystem.EnsureCurrent() makes one)";

    public static TQTouchManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQTouchManager();
        instance.Init();
        return instance;
    }

    /// <summary>Makes both events anew, dropping every listener of the old ones.</summary>
    public override void Init()
    {
        onFinger = new TQEvent<TouchEventType, TQFinger>(20);
        onGesture = new TQEvent<List<TQFinger>>(20);
    }

    public override void Update()
    {
        BeginFingers();
        PollFingers();
        EndFingers();
        UpdateEvents();
    }

    public override void Destroy() => instance = null;

    /// <summary>While set, the event step raises nothing (but Dead); tracking goes on.</summary>
    public void SetGuideMask(bool mask) => guideMask = mask;

    void BeginFingers()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = inactiveFingers.Count - 1; i >= 0; i--)
        {
            var f = inactiveFingers[i];
            f.age += dt;
            if (f.dead || f.age <= hitThresholdTime) continue;
            f.dead = true;
            onFinger?.Invoke(TouchEventType.Dead, f);
        }
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (!f.touching && f.lastTouching)
            {
                fingers.RemoveAt(i);
                inactiveFingers.Add(f);
                f.age = 0f;
                f.ClearSnapshots(-1);
                continue;
            }
            f.lastTouching = f.touching;
            f.lastPressure = f.pressure;
            f.lastScreenPos = f.curScreenPos;
            f.cantTriggerHit = f.slide = f.hit = f.touching = false;
        }
    }

    static bool InsideScreen(Vector2 p) => p.X >= 0 && p.X < Screen.Width && p.Y >= 0 && p.Y < Screen.Height;

    void PollFingers()
    {
        int touches = InputSystem.TouchCount;
        if (touches > 0)
        {
            for (int i = 0; i < InputSystem.TouchCount; i++)
            {
                var t = InputSystem.GetTouch(i);
                if (t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) AddFinger(t.FingerId, t.Position, t.Pressure);
            }
            return;
        }
        Vector2 mouse = InputSystem.MousePosition;
        for (int b = 0; b < highestMounseButton; b++)
        {
            if (!InputSystem.GetMouseButton(b)) continue;
            if (InsideScreen(mouse)) AddFinger(-1, mouse, 1f);
            return;
        }
        if (InputSystem.MouseScrollDelta.Magnitude > 0f && InsideScreen(mouse))
        {
            AddFinger(-1, mouse, 1f);
            AddFinger(-2, mouse, 1f);
        }
    }

    void EndFingers()
    {
        float dt = Time.UnscaledDeltaTime;
        bool multi = InputSystem.TouchCount > 1;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            f.cantTriggerHit = f.cantTriggerHit || multi;
            if (f.touching == f.lastTouching) f.age += dt;
            else if (!f.touching) Classify(f);
        }
    }

    // A quick release (held no longer than the threshold) is a hit when it moved less than the slide distance,
    // else a slide; a long one is neither and ends the run of taps.
    void Classify(TQFinger f)
    {
        if (f.age > hitThresholdTime) f.hitCount = 0;
        else if (Vector2.Distance(f.startScreenPos, f.curScreenPos) < slideThresholdPixels)
        {
            f.hit = true;
            f.hitCount++;
        }
        else
        {
            f.slide = true;
            f.hitCount = 0;
        }
    }

    void UpdateEvents()
    {
        if (guideMask || fingers.Count == 0) return;
        int n = fingers.Count;
        // A listener must not add or remove active fingers; if one does, the step stops at the list's end.
        for (int i = 0; i < n && i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.hit) onFinger?.Invoke(TouchEventType.Hit, f);
            if (f.slide) onFinger?.Invoke(TouchEventType.Slide, f);
            if (f.touching && !f.lastTouching) onFinger?.Invoke(TouchEventType.Down, f);
            if (f.touching) onFinger?.Invoke(TouchEventType.Touching, f);
            if (!f.touching && f.lastTouching) onFinger?.Invoke(TouchEventType.Up, f);
        }
        if (onGesture == null) return;
        filteredFingers.Clear();
        filteredFingers.AddRange(fingers);
        onGesture.Invoke(filteredFingers);
    }

    void AddFinger(int index, Vector2 screenPos, float pressure)
    {
        var f = FindFinger(index);
        if (f == null)
        {
            // A finger released this frame still holds its slot.
            if (fingers.Count >= maxFinger) return;
            int at = FindInactiveFingerIndex(index);
            if (at >= 0)
            {
                f = inactiveFingers[at];
                inactiveFingers.RemoveAt(at);
                if (f.age > hitThresholdTime) f.hitCount = 0;
                f.slide = f.dead = f.hit = f.touching = f.lastTouching = false;
                f.age = 0f;
            }
            else f = new TQFinger { index = index };
            f.startScreenPos = f.lastScreenPos = screenPos;
            f.lastPressure = pressure;
            f.startTargetTrans = RaycastFindTrans(screenPos);
            f.startOverTargetLayer = f.startTargetTrans != null;
            fingers.Add(f);
        }
        f.curScreenPos = screenPos;
        f.touching = true;
        f.pressure = pressure;
        if (recordFingers) Record(f);
    }

    void Record(TQFinger f)
    {
        if (recordTimeLimit > 0f && f.SnapshotDuration > recordTimeLimit)
        {
            // The oldest kept snapshot stays at or before the start of the window.
            int k = TQFingerSnapshot.GetLowerIndex(f.snapshotList, f.age - recordTimeLimit);
            f.ClearSnapshots(k);
        }
        if (recordThresholdPixels > 0f && f.snapshotList.Count > 0 && f.LastSnapshotScreenDelta.Magnitude < recordThresholdPixels) return;
        f.RecordSnapshot();
    }

    TQFinger FindFinger(int index)
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].index == index) return fingers[i];
        return null;
    }

    int FindInactiveFingerIndex(int index)
    {
        for (int i = inactiveFingers.Count - 1; i >= 0; i--)
            if (inactiveFingers[i].index == index) return i;
        return -1;
    }

    public List<RaycastResult> RaycastFind(Vector2 screenPosition) => RaycastFind(screenPosition, targetLayers);

    /// <summary>
    /// The UI objects under the screen point whose layer is in the mask, in the event system's order (topmost
    /// first). The list is the tracker's own, rewritten by the next raycast.
    /// </summary>
    public List<RaycastResult> RaycastFind(Vector2 screenPosition, int layerMask)
    {
        tempRaycastResults.Clear();
        var system = EventSystem.Current;
        if (system == null)
        {
            Log.Error(NoEventSystemMessage);
            return tempRaycastResults;
        }
        if (!ReferenceEquals(system, tempEventSystem))
        {
            tempEventSystem = system;
            if (tempPointerEventData != null && ReferenceEquals(tempPointerEventData.EventSystem, system)) tempPointerEventData.Reset();
            else tempPointerEventData = new PointerEventData(system);
        }
        tempPointerEventData.Position = screenPosition;
        system.RaycastAll(tempPointerEventData, tempRaycastResults);
        for (int i = tempRaycastResults.Count - 1; i >= 0; i--)
        {
            var go = tempRaycastResults[i].GameObject;
            if (go == null || (layerMask & (1 << go.Layer)) == 0) tempRaycastResults.RemoveAt(i);
        }
        return tempRaycastResults;
    }

    public Transform RaycastFindTrans(Vector2 screenPosition)
    {
        var results = RaycastFind(screenPosition);
        return results.Count > 0 ? results[0].GameObject.Transform : null;
    }

    public bool PointOverTargetLayer(Vector2 screenPosition) => RaycastFind(screenPosition).Count > 0;

    public bool PointOverLayer(Vector2 screenPosition, int layer) => RaycastFind(screenPosition, layer).Count > 0;

    public bool RaycastResultContains(Vector2 screenPosition, Transform transform)
    {
        var results = RaycastFind(screenPosition);
        for (int i = 0; i < results.Count; i++)
            if (results[i].GameObject != null && ReferenceEquals(results[i].GameObject.Transform, transform)) return true;
        return false;
    }

    /// <summary>
    /// The active fingers, less those that started over a target-layer object (when asked) and those over one now
    /// (when asked); emptied when <paramref name="fingerCount"/> is above 0 and not met exactly. The list is shared.
    /// </summary>
    public List<TQFinger> GetFingers(bool ignoreIfStartedOverGui, bool ignoreIfOverGui, int fingerCount)
    {
        filteredFingers.Clear();
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (ignoreIfStartedOverGui && f.startOverTargetLayer) continue;
            if (ignoreIfOverGui && f.IsOverTargetLayer) continue;
            filteredFingers.Add(f);
        }
        if (fingerCount > 0 && filteredFingers.Count != fingerCount) filteredFingers.Clear();
        return filteredFingers;
    }
}

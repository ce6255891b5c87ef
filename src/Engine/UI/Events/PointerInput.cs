/*
 * Drives one event system's pointers for a frame: it cancels on Escape, handles either the touches
 * or the mouse, then sends update-selected to the selected object. Each pointer's event data stays
 * in a dictionary between frames, so a release can be matched to the press that began it. For each
 * pointer the steps run in a fixed order: position, ray test, press or release, hover, drag, each
 * reading what the earlier ones stored in that data. Handlers run in the middle of these steps and
 * may change the selection or the event data.
 */
namespace Engine.UI.Events;

/// <summary>
/// The pointer state machine of an event system.
/// Press: the topmost hit's first pointer-down handler upwards takes the press (or its first click handler);
/// the first drag handler upwards gets initialize-potential-drag. Move: exit and enter up to the common ancestor.
/// Past the drag threshold the drag handler gets begin-drag, then drag on every move; a drag ends the press's
/// chance to click, and a press object that does not take the drag gets its pointer-up then. Release: pointer-up
/// to the press object (with the drag state still set), click if still eligible and released over the same
/// handler, drop, end-drag. A finger that lifts exits everything; the mouse keeps hovering. The wheel scrolls the
/// first scroll handler upwards; Escape cancels the selected object.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>
    /// Negative so they can't collide with finger ids: the release of vanished touches takes an id
    /// of zero or more to be a finger.
    /// </summary>
    const int LeftMouseId = -1, RightMouseId = -2, MiddleMouseId = -3;
    const float DoubleClickTime = 0.3f;

    readonly EventSystem system;
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<RaycastResult> results = new();
    /// <summary>
    /// Fingers reported this frame. It is left empty between frames, so in a frame without touches
    /// each finger still tracked counts as vanished.
    /// </summary>
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();
    readonly List<SceneObject> exitScratch = new();
    /// <summary>
    /// One object reused for cancel and update-selected; it is reset before each send so that an
    /// earlier handler's Use does not carry over.
    /// </summary>
    readonly BaseEventData selectionData;

    public PointerInput(EventSystem system)
    {
        this.system = system;
        selectionData = new BaseEventData(system);
    }

    public PointerEventData Get(int id) => pointers.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// The hovered object may have been destroyed since the last frame, hence the check that it is
    /// alive.
    /// </summary>
    public bool IsOver(int id) => pointers.TryGetValue(id, out var d) && d.PointerEnter is not null && d.PointerEnter.Alive;

    /// <summary>
    /// Forgets the pointers without sending pointer-up, exit or end-drag. A finger still down
    /// afterwards is tracked anew and counts as a fresh press.
    /// </summary>
    public void Clear() => pointers.Clear();

    PointerEventData GetOrCreate(int id, Vector2 position, out bool created)
    {
        created = !pointers.TryGetValue(id, out var d);
        if (created)
        {
            // Starting at the current position makes the first frame's delta zero rather than a
            // jump from the origin.
            d = new PointerEventData(system) { PointerId = id, Position = position };
            pointers[id] = d;
        }
        return d;
    }

    public void Process()
    {
        if (InputSystem.GetKeyDown(KeyCode.Escape)) SendCancel();
        if (InputSystem.TouchCount > 0) ProcessTouches();
        else
        {
            ReleaseTouchesNotSeen();
            ProcessMouse();
        }
        // Read again after the pointer events, since their handlers may have changed the
        // selection.
        var sel = system.CurrentSelectedGameObject;
        if (sel is null) return;
        selectionData.Reset();
        ExecuteEvents.Execute(sel, selectionData, ExecuteEvents.UpdateSelectedHandler);
    }

    void SendCancel()
    {
        var sel = system.CurrentSelectedGameObject;
        if (sel is null) return;
        selectionData.Reset();
        ExecuteEvents.Execute(sel, selectionData, ExecuteEvents.CancelHandler);
    }

    void Raycast(PointerEventData data)
    {
        // Tests at the position stored in the data, so callers must update that first. With no hit
        // the result is the default one, whose object is null, and the steps that follow take that
        // as being over nothing.
        system.RaycastAll(data, results);
        data.PointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        results.Clear();
    }

    void ProcessTouches()
    {
        seen.Clear();
        for (int i = 0; i < InputSystem.TouchCount; i++)
        {
            var t = InputSystem.GetTouch(i);
            seen.Add(t.FingerId);
            var data = GetOrCreate(t.FingerId, t.Position, out bool created);
            data.Reset();
            data.Button = InputButton.Left;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger first seen in mid-move counts as pressed, since no press was recorded for
            // it. One first seen already ended does not: it has no press object, so its release
            // sends neither pointer-up nor click.
            bool pressed = (t.Phase == TouchPhase.Began || created) && !(created && released);
            // Must come before the position is overwritten, as it needs last frame's value.
            data.Delta = t.Position - data.Position;
            data.Position = t.Position;
            data.ScrollDelta = Vector2.Zero;
            Raycast(data);
            Press(data, pressed, released, exitAllOnRelease: true);
            if (released)
            {
                pointers.Remove(t.FingerId);
                // The release has already sent the exits; moving now would enter the objects again
                // for a pointer that is no longer tracked.
                continue;
            }
            Move(data);
            Drag(data);
        }
        ReleaseTouchesNotSeen();
    }

    // A finger whose touch vanished without an ended phase is released where it was last seen.
    void ReleaseTouchesNotSeen()
    {
        // Ids are gathered first because the release below runs handlers and removes entries from
        // the dictionary. No new ray test is made, so the last frame's hit decides where a click
        // or drop goes.
        gone.Clear();
        foreach (var id in pointers.Keys)
            if (id >= 0 && !seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var data = pointers[id];
            Press(data, false, true, exitAllOnRelease: true);
            pointers.Remove(id);
        }
        seen.Clear();
    }

    void ProcessMouse()
    {
        Vector2 mouse = InputSystem.MousePosition;
        var left = GetOrCreate(LeftMouseId, mouse, out _);
        left.Reset();
        left.Button = InputButton.Left;
        left.Delta = mouse - left.Position;
        left.Position = mouse;
        left.ScrollDelta = InputSystem.MouseScrollDelta;
        Raycast(left);
        // The three buttons share one position, so one ray test serves them all. Hover follows the
        // left pointer each frame; the other two send enter and exit just when pressed or
        // released.
        var right = Copy(RightMouseId, InputButton.Right, left);
        var middle = Copy(MiddleMouseId, InputButton.Middle, left);

        Press(left, InputSystem.GetMouseButtonDown(0), InputSystem.GetMouseButtonUp(0), exitAllOnRelease: false);
        Move(left);
        Drag(left);
        Press(right, InputSystem.GetMouseButtonDown(1), InputSystem.GetMouseButtonUp(1), exitAllOnRelease: false);
        Drag(right);
        Press(middle, InputSystem.GetMouseButtonDown(2), InputSystem.GetMouseButtonUp(2), exitAllOnRelease: false);
        Drag(middle);

        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    PointerEventData Copy(int id, InputButton button, PointerEventData from)
    {
        var d = GetOrCreate(id, from.Position, out _);
        d.Reset();
        d.Button = button;
        d.Position = from.Position;
        d.Delta = from.Delta;
        d.ScrollDelta = Vector2.Zero;
        d.PointerCurrentRaycast = from.PointerCurrentRaycast;
        return d;
    }

    void Press(PointerEventData data, bool pressed, bool released, bool exitAllOnRelease)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no delta, the drag step that follows in the same frame does nothing, so a drag
            // starts on a later frame at the earliest.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set again for each press, before initialize-potential-drag is sent, so a handler of
            // that event can turn the threshold off for this press alone.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Done before pointer-down so that a handler selecting its own object there is not
            // undone. Pressing inside the object already selected keeps the selection.
            DeselectIfSelectionChanged(over, data);
            if (!ReferenceEquals(data.PointerEnter, over)) EnterAndExit(data, over);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            double time = Time.UnscaledTimeAsDouble;
            // Must run before SetPointerPress, which overwrites LastPress. The time is measured
            // from press to press: presses on one object at 1.0, 1.2 and 1.4 seconds count 1, 2
            // and 3, and one at 1.9 starts again at 1.
            if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = time;
            data.SetPointerPress(newPressed);
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (!released) return;

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click handler found under the release must be the very object that took the press.
        // If a child handles pointer-down but not click, it takes the press from a clickable
        // parent, and neither gets a click.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, upHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.SetPointerPress(null);
        data.RawPointerPress = null;
        // Sent after drop, and before the drag state is cleared, since both tests read it.
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (exitAllOnRelease) EnterAndExit(data, null);
        else if (!ReferenceEquals(over, data.PointerEnter)) EnterAndExit(data, over);
    }

    /// <summary>
    /// Called even when the pointer is still, so objects that move or appear beneath it get their
    /// enter and exit.
    /// </summary>
    void Move(PointerEventData data) => EnterAndExit(data, data.PointerCurrentRaycast.GameObject);

    void Drag(PointerEventData data)
    {
        // A drag is sent just in frames with movement. A release clears the drag object first, so
        // movement in the release frame sends no drag.
        if (data.PointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, system.PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // Clearing the press object here keeps the later release from sending it a second
        // pointer-up. When one object takes both press and drag, it keeps the press and gets its
        // pointer-up on release, but no click.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.SetPointerPress(null);
            data.RawPointerPress = null;
        }
        data.EligibleForClick = false;
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36 + 64 =
    /// 100 and just starts the drag.
    /// </summary>
    static bool ShouldStartDrag(Vector2 press, Vector2 current, float threshold, bool useThreshold) =>
        !useThreshold || (press - current).SqrMagnitude >= threshold * threshold;

    /// <summary>
    /// Only deselects; selecting is left to handlers. Over nothing, the select handler is null, so
    /// a press on empty space clears the selection.
    /// </summary>
    void DeselectIfSelectionChanged(SceneObject over, BaseEventData data)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, system.CurrentSelectedGameObject)) system.SetSelectedGameObject(null, data);
    }

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common ancestor.</summary>
    void EnterAndExit(PointerEventData data, SceneObject newEnter)
    {
        if (newEnter is not null && !newEnter.Alive) newEnter = null;
        // With the old object destroyed, its parent chain can't be walked, so the exits go by the
        // hovered list instead. Ancestors that survive and are still under the pointer get an exit
        // and then a new enter.
        if (newEnter is null || data.PointerEnter is null || !data.PointerEnter.Alive)
        {
            exitScratch.Clear();
            // Copied because handlers can reach the hovered list through the event data, and
            // changing it during the loop would throw.
            exitScratch.AddRange(data.Hovered);
            foreach (var h in exitScratch) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            exitScratch.Clear();
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
            data.PointerEnter = null;
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;
        // Moving from C to its sibling D under B exits C and enters D, while B hears nothing.
        // Moving from a parent to its child sends no exit, and back again no enter.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Walks up from a, so the first match is the deepest shared object, which may be a or b
    /// itself. Null means separate trees, and then both chains run to their roots.
    /// </summary>
    static SceneObject CommonRoot(SceneObject a, SceneObject b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.SceneObject;
        return null;
    }
}

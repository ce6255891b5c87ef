/*
 * Drives the UI event system with scripted mouse, touch and key input, and checks which handlers
 * hear which events in what order and which graphic a screen point hits. Recorder components write
 * tagged lines to one static log, while EventTrigger callbacks collect into lists local to a test.
 * A test scripts its input, runs a frame so the event system can process it, then compares what
 * was gathered. The expected hits place the canvas centre at screen point (400, 300), with y
 * rising upwards.
 */
using Xunit;

namespace Engine.UI.Tests;

public class EventTests : UIFixture
{
    static readonly List<string> log = new();

    /// <summary>
    /// The log is static and outlives a test. xUnit builds a new instance of the class for each
    /// test, so clearing it here keeps one test's lines out of the next.
    /// </summary>
    public EventTests() => log.Clear();

    class Recorder : Behaviour
    {
        public string Tag = "?";
        /// <summary>
        /// The star reflects e.Dragging at the moment of the call, so a line such as "item.up*"
        /// also shows that the drag had already begun when the handler ran.
        /// </summary>
        protected void Note(string what, PointerEventData e) => log.Add($"{Tag}.{what}" + (e.Dragging ? "*" : ""));
    }

    sealed class PressRecorder : Recorder, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerEnter(PointerEventData e) => Note("enter", e);
        public void OnPointerExit(PointerEventData e) => Note("exit", e);
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
    }

    sealed class DragRecorder : Recorder, IPointerEnterHandler, IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerEnter(PointerEventData e) => Note("enter", e);
        public void OnPointerExit(PointerEventData e) => Note("exit", e);
        public void OnInitializePotentialDrag(PointerEventData e) => Note("init", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
    }

    static T Tagged<T>(RectTransform rt, string tag) where T : Recorder, new()
    {
        var r = rt.SceneObject.AddComponent<T>();
        r.Tag = tag;
        return r;
    }

    static ScriptedInputSource Input => InputSystem.Scripted;

    /// <summary>
    /// One call is one frame of input. Repeating the same down value describes a button that stays
    /// held, which is how the drags below are built from several calls.
    /// </summary>
    static void Mouse(float x, float y, bool down)
    {
        Input.MouseMove(x, y);
        Input.MouseButton(0, down);
        Frames(1);
    }

    (RectTransform list, RectTransform item) NestedList()
    {
        var canvas = OverlayCanvas();
        var list = Box(canvas.Transform, "list", 0, 0, 400, 400);
        Add<Image>(list);
        // The list takes drags and the item inside it takes presses, so one gesture has two
        // different targets. On screen the list spans x 200 to 600 and the item x 300 to 500, y
        // 250 to 350.
        Tagged<DragRecorder>(list, "list");
        var item = Box(list, "item", 0, 0, 200, 100);
        Add<Image>(item);
        Tagged<PressRecorder>(item, "item");
        Frames(1);
        return (list, item);
    }

    [Fact]
    public void Press_drag_past_the_threshold_and_release_give_the_exact_sequence_and_no_click()
    {
        NestedList();
        Mouse(400, 300, false);
        Assert.Equal(new[] { "item.enter", "list.enter" }, log);
        log.Clear();
        Mouse(400, 300, true);
        Mouse(405, 300, true);   // within the 10 pixel threshold: no drag yet
        Assert.Equal(new[] { "item.down", "list.init" }, log);
        log.Clear();
        // Now 15 pixels from the press at 400, which passes the threshold.
        Mouse(415, 300, true);
        Mouse(430, 300, true);
        Mouse(430, 300, false);
        // "list.begin" has no star because Dragging turns true after the begin handlers ran. As
        // another object takes the gesture, the item gets its up before the first drag, and with
        // it loses the click. The two drags belong to the moves to 415 and 430.
        Assert.Equal(new[] { "list.begin", "item.up*", "list.drag*", "list.drag*", "list.end*" }, log);

        log.Clear();
        // A press and release on one spot clicks again, so the finished drag must leave no state
        // behind that suppresses it.
        Mouse(430, 300, true);
        Mouse(430, 300, false);
        Assert.Equal(new[] { "item.down", "list.init", "item.up", "item.click" }, log);

        log.Clear();
        Mouse(700, 300, false);
        Assert.Equal(new[] { "item.exit", "list.exit" }, log);
    }

    [Fact]
    public void A_drag_on_the_pressed_object_itself_ends_its_click()
    {
        var canvas = OverlayCanvas();
        var button = Box(canvas.Transform, "button", 0, 0, 200, 100);
        Add<Image>(button);
        // EventTrigger hears both press and drag events, so the pressed object and the dragged one
        // are the same here, unlike in the nested list.
        var trigger = Add<EventTrigger>(button);
        var kinds = new List<EventTriggerType>();
        trigger.OnEvent = (type, _) => kinds.Add(type);
        Frames(1);
        Mouse(400, 300, true);
        Mouse(440, 300, true);
        // At x 440 the pointer is still over the button, which ends at 500, so it is the drag and
        // not leaving the button that costs the click.
        Mouse(440, 300, false);
        Assert.Contains(EventTriggerType.BeginDrag, kinds);
        Assert.Contains(EventTriggerType.PointerUp, kinds);
        Assert.DoesNotContain(EventTriggerType.PointerClick, kinds);
    }

    [Fact]
    public void Every_component_of_the_target_receives_the_event_and_a_target_only_execute_stops_there()
    {
        var (list, item) = NestedList();
        Tagged<DragRecorder>(list, "second");
        Input.TouchDown(0, 400, 300);
        Frames(1);
        // Forty pixels up passes the threshold but stays on the item, whose top edge is at y 350.
        Input.TouchMove(0, 400, 340);
        Frames(1);
        Assert.Contains("list.begin", log);
        Assert.Contains("second.begin", log);
        Input.TouchUp(0);
        Frames(1);
        Assert.Equal(new[] { "list.end*", "second.end*" }, log.Where(l => l.Contains("end")));

        // The item has no drag handler: executing on it alone reaches nobody; up the hierarchy it reaches the list.
        log.Clear();
        var data = new PointerEventData(EventSystem.Current);
        Assert.False(ExecuteEvents.Execute(item.SceneObject, data, ExecuteEvents.BeginDragHandler));
        Assert.Empty(log);
        Assert.Same(list.SceneObject, ExecuteEvents.ExecuteHierarchy(item.SceneObject, data, ExecuteEvents.BeginDragHandler));
        // The hand-made event data never entered a drag, so these lines carry no star.
        Assert.Equal(new[] { "list.begin", "second.begin" }, log);
    }

    [Fact]
    public void Every_finger_is_its_own_pointer_with_its_id()
    {
        var canvas = OverlayCanvas();
        var seen = new List<(string, EventTriggerType, int)>();
        // Offsets of -200 and 200 put the boxes' centres at screen x 200 and 600, where the two
        // fingers land.
        foreach (var (name, x) in new[] { ("left", -200f), ("right", 200f) })
        {
            var rt = Box(canvas.Transform, name, x, 0, 100, 100);
            Add<Image>(rt);
            Add<EventTrigger>(rt).OnEvent = (type, e) =>
            {
                // The trigger reports other kinds too, such as enter and exit. The three kept here
                // are pointer events, which the cast to PointerEventData relies on.
                if (type is EventTriggerType.PointerDown or EventTriggerType.PointerUp or EventTriggerType.PointerClick)
                    seen.Add((name, type, ((PointerEventData)e).PointerId));
            };
        }
        Frames(1);
        Input.TouchDown(3, 200, 300);
        Input.TouchDown(7, 600, 300);
        Frames(1);
        // The fingers lift in the reverse of their landing order, so a click matched by order
        // instead of by id would show up as a wrong pair.
        Input.TouchUp(7);
        Frames(1);
        Input.TouchUp(3);
        Frames(1);
        Assert.Equal(new[]
        {
            ("left", EventTriggerType.PointerDown, 3), ("right", EventTriggerType.PointerDown, 7),
            ("right", EventTriggerType.PointerUp, 7), ("right", EventTriggerType.PointerClick, 7),
            ("left", EventTriggerType.PointerUp, 3), ("left", EventTriggerType.PointerClick, 3),
        }, seen);
        // A lifted finger's data is dropped once its release has been processed.
        Assert.Null(EventSystem.Current.GetPointerEventData(3));
    }

    sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 p, Camera cam) => p.X < 400;
    }

    [Fact]
    public void Hits_honour_rect_masks_raycast_filters_groups_and_the_rotated_rectangle()
    {
        var canvas = OverlayCanvas();
        var viewport = Box(canvas.Transform, "viewport", 0, 0, 100, 100);
        Add<RectMask2D>(viewport);
        // The image spans screen x 250 to 550 but the mask just 350 to 450, so x 520 is on the
        // image and outside the mask.
        Add<Image>(Box(viewport, "wide", 0, 0, 300, 50));
        var turned = Box(canvas.Transform, "turned", 0, 200, 100, 40);
        turned.LocalRotation = Quaternion.Euler(0, 0, 45);
        Add<Image>(turned);
        Frames(1);

        Assert.Equal("wide", TopHit(420, 300));
        Assert.Null(TopHit(520, 300));           // drawn there, but outside the mask

        // The filter sits on the parent, not on the image, so hit testing has to ask the ancestors
        // as well. No frame runs before the next checks, so the change must count at once.
        Add<LeftHalfOnly>(viewport);
        Assert.Null(TopHit(420, 300));
        Assert.Equal("wide", TopHit(380, 300));

        var group = Add<CanvasGroup>(viewport);
        group.BlocksRaycasts = false;
        Assert.Null(TopHit(380, 300));

        // A point only the turned rectangle holds, and one only its unturned rectangle would hold.
        Assert.Equal("turned", TopHit(430, 530));
        // From the centre (400, 500) this point is (45, -5), inside an unturned 100 by 40 box.
        // Turned back by 45 degrees it is about (28, -35), beyond the half height of 20.
        Assert.Null(TopHit(445, 495));
    }

    [Fact]
    public void Overlapping_graphics_hit_topmost_first_across_canvases()
    {
        var low = OverlayCanvas("low", 0);
        var high = OverlayCanvas("high", 5);
        Add<Image>(Box(high.Transform, "high card", 0, 0, 100, 100));
        Add<Image>(Box(low.Transform, "under", 0, 0, 100, 100));
        Add<Image>(Box(low.Transform, "over", 0, 0, 100, 100));
        var text = Add<UIText>(Box(high.Transform, "label", 0, 0, 100, 100));
        Frames(1);
        // The canvas with the higher order comes first, then later siblings before earlier ones.
        // The label is drawn on top but is missing, because a text is no raycast target until told
        // so.
        Assert.Equal(new[] { "high card", "over", "under" }, Hits(400, 300).Select(h => h.GameObject.Name));
        text.RaycastTarget = true;
        Assert.Equal("label", TopHit(400, 300));
    }

    [Fact]
    public void Escape_cancels_the_selected_object_and_a_press_elsewhere_deselects_it()
    {
        var canvas = OverlayCanvas();
        var field = Box(canvas.Transform, "field", 0, 0, 100, 50);
        Add<Image>(field);
        var kinds = new List<EventTriggerType>();
        Add<EventTrigger>(field).OnEvent = (type, _) => { if (type is EventTriggerType.Select or EventTriggerType.Deselect or EventTriggerType.Cancel) kinds.Add(type); };
        Frames(1);
        EventSystem.Current.SetSelectedGameObject(field.SceneObject);
        InputSystem.Scripted.Key(KeyCode.Escape, true);
        Frames(1);
        // The key release gets no frame of its own and is processed together with the mouse press
        // that follows.
        InputSystem.Scripted.Key(KeyCode.Escape, false);
        Mouse(700, 100, true);
        Mouse(700, 100, false);
        Assert.Equal(new[] { EventTriggerType.Select, EventTriggerType.Cancel, EventTriggerType.Deselect }, kinds);
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }
}

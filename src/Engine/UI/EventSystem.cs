namespace Engine.UI;

/// <summary>
/// Turns the frame's mouse or first touch into pointer events on UI graphics: a press goes to the first
/// object up from the topmost hit that handles it, a release to the pressed object, and a click when the
/// release lands on the same object.
/// </summary>
public static class EventSystem
{
    static PointerEventData press;

    internal static void Reset() => press = null;

    /// <summary>Ray-test targets under a screen point, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        var canvases = Canvas.Roots();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var order = canvases[c].DrawOrder();
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i];
                if (g.RaycastTarget && g.RectTransform != null && g.RectTransform.ContainsWorldPoint(screen)) hits.Add(g);
            }
        }
        return hits;
    }

    internal static void Process()
    {
        bool down, up, held;
        Vector2 pos;
        if (InputSystem.TouchCount > 0)
        {
            var t = InputSystem.GetTouch(0);
            pos = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            pos = InputSystem.MousePosition;
            down = InputSystem.GetMouseButtonDown(0);
            up = InputSystem.GetMouseButtonUp(0);
            held = InputSystem.GetMouseButton(0);
        }
        if (down) Press(pos);
        if (up && press != null) Release(pos);
        else if (!held && press != null && !down) press = null;
    }

    static void Press(Vector2 pos)
    {
        var hits = RaycastAll(pos);
        var raw = hits.Count > 0 ? hits[0].SceneObject : null;
        press = new PointerEventData
        {
            Position = pos, PressPosition = pos, PointerId = -1, RawPointerPress = raw, PointerEnter = raw, EligibleForClick = true,
        };
        var target = FindHandler<IPointerDownHandler>(raw) ?? FindHandler<IPointerClickHandler>(raw);
        press.PointerPress = target;
        Execute<IPointerDownHandler>(target, h => h.OnPointerDown(press));
    }

    static void Release(Vector2 pos)
    {
        var e = press;
        press = null;
        e.Position = pos;
        Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
        var hits = RaycastAll(pos);
        var raw = hits.Count > 0 ? hits[0].SceneObject : null;
        var clickTarget = FindHandler<IPointerClickHandler>(raw);
        if (e.EligibleForClick && clickTarget != null && clickTarget == e.PointerPress)
            Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(e));
    }

    /// <summary>The first object from this one upwards with an enabled component handling T.</summary>
    public static SceneObject FindHandler<T>(SceneObject from) where T : class, IEventSystemHandler
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.ComponentList)
                if (c is T && c.Alive && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls the handler on every enabled component of that object that has it, nothing above.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.Alive) return false;
        bool any = false;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not T h || !c.Alive || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            any = true;
            Runtime.SafeCall(() => call(h));
        }
        return any;
    }
}

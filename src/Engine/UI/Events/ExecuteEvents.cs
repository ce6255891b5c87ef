namespace Engine.UI.Events;

public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Sends events to objects. <see cref="Execute{T}"/> calls the handler on every enabled component of the target
/// object that has it, in component order, and nothing above; <see cref="ExecuteHierarchy{T}"/> sends it to the
/// first object from the root upwards that handles it. A handler that throws is logged; the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);

    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Event data {data?.GetType().Name ?? "none"} is not {typeof(T).Name}.");

    // Handlers may send events of their own: each call takes its own list.
    static readonly Stack<List<IEventSystemHandler>> lists = new();

    static bool Handles<T>(Component c) where T : class, IEventSystemHandler =>
        c is T && c.Alive && !c.DestroyPending && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls the handler on every enabled component of the target that has it; false when none does.</summary>
    public static bool Execute<T>(SceneObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target.Alive || functor is null) return false;
        var list = lists.Count > 0 ? lists.Pop() : new List<IEventSystemHandler>();
        try
        {
            var comps = target.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (Handles<T>(comps[i])) list.Add((IEventSystemHandler)comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var h = (T)list[i];
                if (h is Component c && !Handles<T>(c)) continue;
                try { functor(h, eventData); }
                catch (Exception e) { Log.Exception(e); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            lists.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, eventData, functor)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        if (target is null || !target.Alive) return false;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled component handling T.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}

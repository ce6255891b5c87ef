namespace Engine.UI.Events;

/// <summary>
/// Turns the frame's touches (or, without touches, the mouse buttons and wheel) into pointer events on UI
/// objects, through every enabled raycaster. The most recently enabled event system is the current one; the
/// frame pump processes it right after input is sampled. Every finger is its own pointer, with its id.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    static readonly List<EventSystem> systems = new();

    readonly PointerInput input;
    SceneObject selected;
    bool selecting;

    public EventSystem() => input = new PointerInput(this);

    /// <summary>The event system in use, or none.</summary>
    public static EventSystem Current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject CurrentSelectedGameObject => selected is not null && selected.Alive ? selected : null;

    /// <summary>The current event system, made on an object of its own (kept across scene loads) when there is none.</summary>
    public static EventSystem EnsureCurrent()
    {
        var current = Current;
        if (current is not null) return current;
        var go = new SceneObject("EventSystem");
        EngineObject.KeepAcrossSceneLoads(go);
        return go.AddComponent<EventSystem>();
    }

    public override void OnEnable()
    {
        systems.Remove(this);
        systems.Add(this);
    }

    public override void OnDisable()
    {
        systems.Remove(this);
        input.Clear();
    }

    public override void OnDestroy() => systems.Remove(this);

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject selection, BaseEventData pointer = null)
    {
        if (selecting)
        {
            Log.Error($"Attempting to select {selection?.Name} while already selecting an object.");
            return;
        }
        selecting = true;
        try
        {
            if (ReferenceEquals(selection, selected)) return;
            var data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            selected = selection;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.SelectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Every raycaster's hits at the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r is null || !r.Alive || !r.IsActive()) continue;
            try { r.Raycast(eventData, raycastResults); }
            catch (Exception e) { Log.Exception(e); }
        }
        raycastResults.Sort(RaycastResultComparer.Instance);
    }

    /// <summary>Whether a pointer (by id; -1 the mouse) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => input.IsOver(pointerId);

    /// <summary>The tracked pointer of that id, or none.</summary>
    public PointerEventData GetPointerEventData(int pointerId) => input.Get(pointerId);

    /// <summary>Runs the current event system for this frame's input.</summary>
    internal static void Process()
    {
        var current = Current;
        if (current is null || !current.IsActiveAndEnabled) return;
        current.input.Process();
    }

    internal static void Reset() => systems.Clear();
}

namespace Engine.UI.Events;

/// <summary>Finds what lies under a screen point for the event system. Enabled raycasters take part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    static readonly List<BaseRaycaster> all = new();

    /// <summary>Enabled raycasters in the order they were enabled.</summary>
    internal static List<BaseRaycaster> All => all;

    /// <summary>The camera the hits are seen through; none for a screen-overlay canvas.</summary>
    public abstract Camera EventCamera { get; }

    /// <summary>Appends the hits under the event's position, in no particular order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    public override void OnDisable() => all.Remove(this);
    public override void OnDestroy() => all.Remove(this);

    internal static void Reset() => all.Clear();
}

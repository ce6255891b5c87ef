namespace Engine.UI.Events;

/// <summary>One object under a screen point, with what orders it against the others (topmost first).</summary>
public struct RaycastResult
{
    public SceneObject GameObject;
    public BaseRaycaster Module;
    /// <summary>Distance from the camera (0 for a screen-overlay canvas).</summary>
    public float Distance;
    /// <summary>Order the raycaster found it in.</summary>
    public float Index;
    /// <summary>The graphic's draw position in its canvas; higher is on top.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null && GameObject.Alive;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject.Name} depth {Depth} order {SortingOrder}" : "none";
}

/// <summary>
/// Orders hits topmost first: screen-overlay canvases over camera ones; then higher camera depth, higher sorting
/// layer and order; then (one canvas) higher draw depth; then nearer; then the order found.
/// </summary>
internal sealed class RaycastResultComparer : IComparer<RaycastResult>
{
    public static readonly RaycastResultComparer Instance = new();

    public int Compare(RaycastResult a, RaycastResult b)
    {
        var ca = a.Module?.EventCamera;
        var cb = b.Module?.EventCamera;
        bool oa = ca is null, ob = cb is null;
        if (oa != ob) return oa ? -1 : 1;
        if (!oa && !ReferenceEquals(ca, cb) && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (ReferenceEquals(a.Module, b.Module) || (a.Module is GraphicRaycaster ga && b.Module is GraphicRaycaster gb && ReferenceEquals(ga.RootCanvas, gb.RootCanvas)))
        {
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        }
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}

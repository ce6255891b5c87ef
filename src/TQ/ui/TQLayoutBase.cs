namespace TQ;

/// <summary>
/// Base of the system's own layouts: padding, child alignment, the dirty flag and the children of the last pass.
/// A layout works only in a frame in which it is dirty, or when a script asks; it does not notice children
/// being added, removed, switched or resized by itself. Axis 1 is measured downward from the top edge.
/// </summary>
public abstract class TQLayoutBase : UIBehaviour
{
    protected float left, right, top, bottom;
    protected TextAnchor childAlignment = TextAnchor.UpperLeft;
    RectTransform rect;
    protected DrivenRectTransformTracker tracker;
    readonly List<RectTransform> rectChildren = new();
    protected bool isDirty;
    static readonly Vector2 leftUpAnchor = new(0, 1);

    public float Left { get => left; set => SetProperty(ref left, value); }
    public float Right { get => right; set => SetProperty(ref right, value); }
    public float Top { get => top; set => SetProperty(ref top, value); }
    public float Bottom { get => bottom; set => SetProperty(ref bottom, value); }
    public TextAnchor ChildAlignment { get => childAlignment; set => SetProperty(ref childAlignment, value); }

    /// <summary>The layout's own rectangle, fetched on first use and again while missing.</summary>
    protected RectTransform rectTransform => rect != null ? rect : rect = RectTransform;

    RectTransform RectTransform => Transform as RectTransform;

    protected List<RectTransform> RectChildren => rectChildren;

    /// <summary>Whether the next frame step lays out.</summary>
    public bool IsDirty => isDirty;

    /// <summary>What this layout drives on its children (a record).</summary>
    public DrivenRectTransformTracker Tracker => tracker;

    protected void SetDirty() => isDirty = true;

    public override void OnEnable() => SetDirty();

    /// <summary>Stores the value and marks the layout dirty, only when it differs (floats: NaN equals NaN; vectors: exactly).</summary>
    protected void SetProperty<T>(ref T current, T value)
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return;
        current = value;
        SetDirty();
    }

    /// <summary>
    /// Anchors the child at the layout's top-left corner and puts its anchored position on the axis at the centre
    /// of the slot from <paramref name="pos"/>: across the slot's size when one is given (on axis 1 scaled by the
    /// child's y scale), else across the child's own scaled size.
    /// </summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (child == null) return;
        tracker.Add(this, child, DrivenTransformProperties.Anchors |
                                 (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        child.AnchorMin = leftUpAnchor;
        child.AnchorMax = leftUpAnchor;
        var scale = child.LocalScale;
        var p = child.AnchoredPosition;
        if (axis == 0) p.X = size > 0 ? pos + size * 0.5f : pos + child.SizeDelta.X * scale.X * 0.5f;
        else p.Y = size > 0 ? -pos - size * scale.Y * 0.5f : -pos - child.SizeDelta.Y * scale.Y * 0.5f;
        child.AnchoredPosition = p;
    }

    /// <summary>The children whose own active flag is set, in child order (whatever their parents' state).</summary>
    protected void CalculateLayoutInput()
    {
        rectChildren.Clear();
        var rt = rectTransform;
        if (rt == null) return;
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child && child != null && child.SceneObject.ActiveSelf) rectChildren.Add(child);
    }

    protected float Width => rectTransform?.SizeDelta.X ?? 0f;
    protected float Height => rectTransform?.SizeDelta.Y ?? 0f;

    /// <summary>The alignment's column: 0 left, 1 centre, 2 right.</summary>
    protected int AlignColumn => (int)childAlignment % 3;

    /// <summary>The alignment's row: 0 upper, 1 middle, 2 lower.</summary>
    protected int AlignRow => (int)childAlignment / 3;
}

namespace Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: sizes and places the active children of its rectangle (those not ignoring layout)
/// inside its padding, aligned by <see cref="ChildAlignment"/>, and reports the sizes it needs. It relayouts when
/// its rectangle changes size, a child comes, goes or changes, or a property changes.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    RectOffset padding = new();
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    Vector2 totalMin, totalPreferred, totalFlexible;
    readonly List<RectTransform> rectChildren = new();
    protected DrivenRectTransformTracker Tracker;

    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set => SetProperty(ref childAlignment, value); }

    protected RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The children laid out by the last pass, in sibling order.</summary>
    public List<RectTransform> RectChildren => rectChildren;

    /// <summary>What this group drives on its children.</summary>
    public DrivenRectTransformTracker DrivenProperties => Tracker;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.Alive || !child.SceneObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(child)) continue;
            rectChildren.Add(child);
        }
        Tracker.Clear();
    }

    static bool IgnoresLayout(RectTransform child)
    {
        var comps = child.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour b && b.IsActiveAndEnabled && ig.IgnoreLayout) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => totalMin.X;
    public virtual float PreferredWidth => totalPreferred.X;
    public virtual float FlexibleWidth => totalFlexible.X;
    public virtual float MinHeight => totalMin.Y;
    public virtual float PreferredHeight => totalPreferred.Y;
    public virtual float FlexibleHeight => totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>Where content of this size (without padding) starts on the axis: padding plus the alignment's share of the room left.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1: left, centre, right (x), or upper, middle, lower (y).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the left (x) or the top (y) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        PlaceOnAxis(rect, axis, pos, rect.SizeDelta[axis], scaleFactor);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (x) or the top (y) edge and gives it that size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        Tracker.Add(this, rect, DrivenTransformProperties.Anchors |
                                (axis == 0 ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
                                           : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        var sd = rect.SizeDelta;
        sd[axis] = size;
        rect.SizeDelta = sd;
        PlaceOnAxis(rect, axis, pos, size, scaleFactor);
    }

    static void PlaceOnAxis(RectTransform rect, int axis, float pos, float size, float scale)
    {
        // Anchored to the left edge (x) or the top edge (y) of the parent on that axis.
        float anchor = axis == 0 ? 0f : 1f;
        var aMin = rect.AnchorMin; aMin[axis] = anchor; rect.AnchorMin = aMin;
        var aMax = rect.AnchorMax; aMax[axis] = anchor; rect.AnchorMax = aMax;
        var ap = rect.AnchoredPosition;
        float pivot = rect.Pivot[axis];
        ap[axis] = axis == 0 ? pos + size * pivot * scale : -pos - size * (1f - pivot) * scale;
        rect.AnchoredPosition = ap;
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable()
    {
        Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected void SetProperty<T>(ref T current, T value)
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return;
        current = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}

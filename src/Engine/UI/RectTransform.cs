namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// A transform laid out in its parent's rectangle (y up). Its size is the parent's size times the spread of its
/// anchors plus <see cref="SizeDelta"/>; its pivot sits at <see cref="AnchoredPosition"/> from the anchor
/// reference point (the anchors' rectangle at the pivot's fraction). The anchored position is kept, and the
/// local position follows from it: when the parent's rectangle changes the object moves with its anchors. Writing
/// the local position (a tween, a scroll view) rewrites the anchored position instead, so the write stays, and
/// a reparent that keeps the world position keeps it through the same path.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    Rect rect = new(-50, -50, 100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin.Equals(value)) return; anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax.Equals(value)) return; anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot.Equals(value)) return; pivot = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta.Equals(value)) return; sizeDelta = value; LayoutChanged(); } }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition.Equals(value)) return;
            anchoredPosition = value;
            PlaceInParent();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, base.LocalPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var p = AnchorReference() + anchoredPosition;
            base.LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>Writing moves the object there and keeps it there: the anchored position follows the write.</summary>
    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            var r = AnchorReference();
            anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            base.LocalPosition = value;
        }
    }

    /// <summary>Whether writing <paramref name="local"/> as the local position would leave this object as it is.</summary>
    internal bool Keeps(Vector3 local)
    {
        if (!SameBits.Of(base.LocalPosition, local)) return false;
        var r = AnchorReference();
        return SameBits.Of(anchoredPosition, new Vector2(local.X - r.X, local.Y - r.Y));
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += Vector2.Scale(d, Vector2.One - pivot);
            LayoutChanged();
        }
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += Vector2.Scale(d, pivot);
            LayoutChanged();
        }
    }

    /// <summary>The rectangle in local space: (-pivot × size, size).</summary>
    public Rect Rect => rect;

    Vector2 ParentSize => Parent is RectTransform p ? p.rect.Size : Vector2.Zero;

    /// <summary>Where the pivot sits, in the parent's local space, when the anchored position is zero.</summary>
    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        return new Vector2(pr.X + pr.Width * Mathf.LerpUnclamped(anchorMin.X, anchorMax.X, pivot.X),
                           pr.Y + pr.Height * Mathf.LerpUnclamped(anchorMin.Y, anchorMax.Y, pivot.Y));
    }

    Rect ComputeRect()
    {
        var size = Vector2.Scale(ParentSize, anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    void PlaceInParent()
    {
        var p = AnchorReference() + anchoredPosition;
        var current = base.LocalPosition;
        if (current.X == p.X && current.Y == p.Y) return;
        base.LocalPosition = new Vector3(p.X, p.Y, current.Z);
    }

    void LayoutChanged()
    {
        PlaceInParent();
        RefreshRect();
    }

    /// <summary>
    /// Recomputes the rectangle; when it changed, tells this object's components and lays out the children again.
    /// Moving alone sends no notice: a scrolled content or a tweened button does not relayout.
    /// </summary>
    bool RefreshRect()
    {
        var r = ComputeRect();
        if (r.Equals(rect)) return false;
        rect = r;
        NotifyDimensions();
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.Alive) c.ParentRectChanged();
        return true;
    }

    void ParentRectChanged()
    {
        PlaceInParent();
        RefreshRect();
    }

    void NotifyDimensions()
    {
        var list = SceneObject?.ComponentList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && b.Alive) { try { b.OnRectTransformDimensionsChange(); } catch (Exception ex) { Log.Exception(ex); } }
    }

    protected override void OnParentChanged()
    {
        PlaceInParent();
        RefreshRect();
        NotifyParentChanged(this);
    }

    static void NotifyParentChanged(Transform t)
    {
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && b.Alive) { try { b.OnTransformParentChanged(); } catch (Exception ex) { Log.Exception(ex); } }
        for (int i = 0; i < t.ChildCount; i++) NotifyParentChanged(t.GetChild(i));
    }

    protected override void OnChildrenChanged()
    {
        var list = SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && b.Alive) { try { b.OnTransformChildrenChanged(); } catch (Exception ex) { Log.Exception(ex); } }
    }

    // Layout groups lay out active children only: (de)activating a child is a change of the parent's children.
    internal override void HierarchyActivated() => TellParentChildrenChanged();
    internal override void HierarchyDeactivated() => TellParentChildrenChanged();

    void TellParentChildrenChanged()
    {
        if (Parent is RectTransform p && p.Alive && p.SceneObject.ActiveInHierarchy) p.OnChildrenChanged();
    }

    /// <summary>Sets the size along one axis, keeping the anchors and the anchored position.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var d = sizeDelta;
        d[i] = size - ParentSize[i] * (anchorMax[i] - anchorMin[i]);
        SizeDelta = d;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size) => SetSizeWithCurrentAnchors((RectAxis)axis, size);

    /// <summary>
    /// Anchors the rectangle to one edge of its parent on that edge's axis, <paramref name="inset"/> from it and
    /// <paramref name="size"/> long.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var aMin = anchorMin; aMin[axis] = anchor;
        var aMax = anchorMax; aMax[axis] = anchor;
        var sd = sizeDelta; sd[axis] = size;
        var ap = anchoredPosition;
        ap[axis] = end ? -inset - size * (1 - pivot[axis]) : inset + size * pivot[axis];
        anchorMin = aMin;
        anchorMax = aMax;
        sizeDelta = sd;
        anchoredPosition = ap;
        LayoutChanged();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Corners need an array of four.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }
}

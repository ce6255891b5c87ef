namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle by anchors, pivot, anchored position and size delta (y up).
/// The local position follows from them whenever they change and in every canvas update.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Apply(); } }

    public Vector2 OffsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += Vector2.Scale(d, Vector2.one - pivot);
            Apply();
        }
    }

    public Vector2 OffsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += Vector2.Scale(d, pivot);
            Apply();
        }
    }

    Vector2 ParentSize => Parent is RectTransform p ? p.Rect.size : Vector2.zero;

    /// <summary>The rectangle in local space: (-pivot × size, size).</summary>
    public Rect Rect
    {
        get
        {
            var size = Vector2.Scale(ParentSize, anchorMax - anchorMin) + sizeDelta;
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) keeping the anchored position.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentSize;
        if (axis == 0) sizeDelta.x = size - p.x * (anchorMax.x - anchorMin.x);
        else sizeDelta.y = size - p.y * (anchorMax.y - anchorMin.y);
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Places the transform in its parent's rectangle.</summary>
    public void Apply()
    {
        if (Parent is not RectTransform parent) return;
        var pr = parent.Rect;
        var p = pr.size;
        var anchorRef = new Vector2(Mathf.LerpUnclamped(anchorMin.x, anchorMax.x, pivot.x), Mathf.LerpUnclamped(anchorMin.y, anchorMax.y, pivot.y));
        var z = LocalPosition.z;
        LocalPosition = new Vector3(pr.x + p.x * anchorRef.x + anchoredPosition.x, pr.y + p.y * anchorRef.y + anchoredPosition.y, z);
    }

    /// <summary>Lays out this transform and everything under it, parents first.</summary>
    internal void ApplyTree()
    {
        Apply();
        foreach (var c in Children) if (c is RectTransform rt && rt.Alive) rt.ApplyTree();
    }

    /// <summary>Whether a world point falls in the rectangle (rotation ignored).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world.x, world.y, 0));
        return Rect.Contains(new Vector2(local.x, local.y));
    }
}

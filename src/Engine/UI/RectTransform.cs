namespace Engine.UI;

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
            anchoredPosition += Vector2.Scale(d, Vector2.One - pivot);
            Apply();
        }
    }

    public Vector2 OffsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += Vector2.Scale(d, pivot);
            Apply();
        }
    }

    Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The rectangle in local space: (-pivot × size, size).</summary>
    public Rect Rect
    {
        get
        {
            var size = Vector2.Scale(ParentSize, anchorMax - anchorMin) + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) keeping the anchored position.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentSize;
        if (axis == 0) sizeDelta.X = size - p.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - p.Y * (anchorMax.Y - anchorMin.Y);
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>Places the transform in its parent's rectangle.</summary>
    public void Apply()
    {
        if (Parent is not RectTransform parent) return;
        var pr = parent.Rect;
        var p = pr.Size;
        var anchorRef = new Vector2(Mathf.LerpUnclamped(anchorMin.X, anchorMax.X, pivot.X), Mathf.LerpUnclamped(anchorMin.Y, anchorMax.Y, pivot.Y));
        var z = LocalPosition.Z;
        LocalPosition = new Vector3(pr.X + p.X * anchorRef.X + anchoredPosition.X, pr.Y + p.Y * anchorRef.Y + anchoredPosition.Y, z);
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
        var local = InverseTransformPoint(new Vector3(world.X, world.Y, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }
}

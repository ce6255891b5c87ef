namespace TQ;

/// <summary>
/// A node list of transforms and UI rectangles that scripts move, turn, scale, size and rename by index, with
/// additive forms and reads into the position cache. Index &lt; 0 is the helper's own object; past the end does
/// nothing.
/// </summary>
public class PrefabHelper : NodeListHelper
{
    public int GetRootPrefabIndex() => GameObjectList.RootIndex(this, prefabList);

    public void SetPosition(int index, float x, float y, float z) => NodeTransforms.SetPosition(Node(index), x, y, z);
    public void SetLocalPosition(int index, float x, float y, float z) => NodeTransforms.SetLocalPosition(Node(index), x, y, z);
    public void SetLocalPositionX(int index, float x) => NodeTransforms.SetLocalPositionX(Node(index), x);
    public void SetLocalPositionY(int index, float y) => NodeTransforms.SetLocalPositionY(Node(index), y);
    public void AddPosition(int index, float x, float y, float z) => NodeTransforms.AddPosition(Node(index), x, y, z);
    public void AddLocalPosition(int index, float x, float y, float z) => NodeTransforms.AddLocalPosition(Node(index), x, y, z);
    public void SetEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetEulerAngles(Node(index), x, y, z);
    public void AddEulerAngles(int index, float x, float y, float z) => NodeTransforms.AddEulerAngles(Node(index), x, y, z);
    public void SetLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetLocalEulerAngles(Node(index), x, y, z);
    public void AddLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.AddLocalEulerAngles(Node(index), x, y, z);
    public void SetLocalScale(int index, float x, float y, float z) => NodeTransforms.SetLocalScale(Node(index), x, y, z);
    public void AddLocalScale(int index, float x, float y, float z) => NodeTransforms.AddLocalScale(Node(index), x, y, z);

    public void CachePosition(int index) { if (Node(index) is { } t) Cache(t.Position); }
    public void CacheLocalPosition(int index) { if (Node(index) is { } t) Cache(t.LocalPosition); }
    public void CacheLocalScale(int index) { if (Node(index) is { } t) Cache(t.LocalScale); }

    /// <summary>Renames the node's object to the scroll-view cell name of <paramref name="nameIndex"/> ("scroll_cell_" and the number).</summary>
    public void SetScrollRectCellName(int index, int nameIndex)
    {
        if (Node(index) is { } t) t.SceneObject.Name = StringConst.GetScrollRectCellName(nameIndex);
    }

    // ---- the node as a UI rectangle ----
    // Lenient calls treat a node that is not a UI rectangle, like an index past the end, as absent; strict ones
    // need a UI rectangle and raise for anything else.

    RectTransform Rect(int index) => Node(index) as RectTransform;

    RectTransform StrictRect(int index)
    {
        var t = Node(index);
        if (t == null) return null;
        return t as RectTransform ?? throw new InvalidOperationException($"node {index} of '{Name}' ('{t.Name}') is not a UI rectangle");
    }

    public void SetAnchoredPosition(int index, float x, float y) { if (Rect(index) is { } r) r.AnchoredPosition = new Vector2(x, y); }
    public void SetAnchoredPositionX(int index, float x) { if (Rect(index) is { } r) r.AnchoredPosition = r.AnchoredPosition with { X = x }; }
    public void SetAnchoredPositionY(int index, float y) { if (Rect(index) is { } r) r.AnchoredPosition = r.AnchoredPosition with { Y = y }; }
    public void AddAnchoredPosition(int index, float x, float y) { if (Rect(index) is { } r) r.AnchoredPosition += new Vector2(x, y); }
    public void SetAnchorMin(int index, float x, float y) { if (Rect(index) is { } r) r.AnchorMin = new Vector2(x, y); }
    public void SetAnchorMax(int index, float x, float y) { if (Rect(index) is { } r) r.AnchorMax = new Vector2(x, y); }
    public void SetOffsetMin(int index, float x, float y) { if (Rect(index) is { } r) r.OffsetMin = new Vector2(x, y); }
    public void SetOffsetMax(int index, float x, float y) { if (Rect(index) is { } r) r.OffsetMax = new Vector2(x, y); }
    public void SetSizeDelta(int index, float x, float y) { if (Rect(index) is { } r) r.SizeDelta = new Vector2(x, y); }
    public void SetSizeDeltaX(int index, float x) { if (Rect(index) is { } r) r.SizeDelta = r.SizeDelta with { X = x }; }
    public void SetSizeDeltaY(int index, float y) { if (Rect(index) is { } r) r.SizeDelta = r.SizeDelta with { Y = y }; }
    public void AddSizeDelta(int index, float x, float y) { if (Rect(index) is { } r) r.SizeDelta += new Vector2(x, y); }

    /// <summary>(anchored x, anchored y, 0); the zero vector when the node is absent or not a UI rectangle.</summary>
    public Vector3 GetAnchoredPosition(int index) => Rect(index) is { } r ? new Vector3(r.AnchoredPosition.X, r.AnchoredPosition.Y, 0) : Vector3.Zero;

    public Vector2 GetSizeDelta(int index) => Rect(index) is { } r ? r.SizeDelta : Vector2.Zero;

    /// <summary>The size delta into PositionX and PositionY (PositionZ untouched); 0 and 0 when the node is absent.</summary>
    public void CacheSizeDelt(int index)
    {
        var size = Rect(index) is { } r ? r.SizeDelta : Vector2.Zero;
        Cache(size.X, size.Y);
    }

    /// <summary>The z of the node's local rotation in degrees, in [0, 360); 0 when the node is absent.</summary>
    public float GetlocalRotationZ(int index) => Rect(index) is { } r ? r.LocalRotation.EulerAngles.Z : 0;

    /// <summary>The anchored position into PositionX and PositionY (PositionZ untouched); unchanged past the end.</summary>
    public void CacheAnchoredPosition(int index)
    {
        if (StrictRect(index) is { } r) Cache(r.AnchoredPosition.X, r.AnchoredPosition.Y);
    }

    public float GetRectWidth(int index) => StrictRect(index) is { } r ? r.Rect.Width : 0;
    public float GetRectHeight(int index) => StrictRect(index) is { } r ? r.Rect.Height : 0;
}

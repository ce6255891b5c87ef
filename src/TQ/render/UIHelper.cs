namespace TQ;

/// <summary>
/// A UI panel's helper: its notch-screen nodes (strict reads by index, and UI-rectangle caches and writes that
/// treat an index past the end as none), a flag scripts keep, and the sorting-order helpers attached to the
/// panel, re-based together on the panel's order.
/// </summary>
public class UIHelper : PositionCacheBehaviour
{
    public List<BaseSortingOrderHelper> EffectList = new();
    public List<NotchScreenNode> NotchScreenNodeList = new();
    public bool hasInitDefaultNotchScreenHeight;

    public void SetInit(bool init) => hasInitDefaultNotchScreenHeight = init;
    public bool GetHasInitDefaultNotchScreenHeight() => hasInitDefaultNotchScreenHeight;

    public int GetNotchScreenNodeCount() => NotchScreenNodeList.Count;

    NotchScreenNode Entry(int index) =>
        NodeIndex.InRange(index, NotchScreenNodeList.Count)
            ? NotchScreenNodeList[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"notch node {index} of '{Name}' is not in 0 to {NotchScreenNodeList.Count - 1}");

    public SceneObject GetNotchScreenNodeGameObject(int index) => Entry(index).gameObject;
    public float GetNotchScreenNodeAdjustHeight(int index) => Entry(index).adjustHeight;

    public bool GetIsHaveNotchScreenNodeGameObject(int index) =>
        NodeIndex.InRange(index, NotchScreenNodeList.Count) && EngineObject.IsAlive(NotchScreenNodeList[index].gameObject);

    // The node as a UI rectangle: the panel's own for index < 0, none past the end; anything but a live UI rectangle raises.
    RectTransform Rect(int index)
    {
        var t = NodeIndex.Resolve(this, index, NotchScreenNodeList.Count,
            NodeIndex.InRange(index, NotchScreenNodeList.Count) ? NotchScreenNodeList[index].gameObject : null);
        if (t == null) return null;
        return t as RectTransform ?? throw new InvalidOperationException($"notch node {index} of '{Name}' ('{t.Name}') is not a UI rectangle");
    }

    void Cache(int index, Func<RectTransform, Vector2> value)
    {
        var r = Rect(index);
        var v = r == null ? Vector2.Zero : value(r);
        Cache(v.X, v.Y);
    }

    public void CacheAnchoredPosition(int index) => Cache(index, r => r.AnchoredPosition);
    public void CacheAnchorMin(int index) => Cache(index, r => r.AnchorMin);
    public void CacheAnchorMax(int index) => Cache(index, r => r.AnchorMax);
    public void CacheOffsetMax(int index) => Cache(index, r => r.OffsetMax);
    public void CacheOffsetMin(int index) => Cache(index, r => r.OffsetMin);

    public void SetAnchoredPosition(int index, float x, float y) { if (Rect(index) is { } r) r.AnchoredPosition = new Vector2(x, y); }
    public void SetOffsetMax(int index, float x, float y) { if (Rect(index) is { } r) r.OffsetMax = new Vector2(x, y); }
    public void SetOffsetMin(int index, float x, float y) { if (Rect(index) is { } r) r.OffsetMin = new Vector2(x, y); }

    /// <summary>Re-bases the helper on the panel's order and keeps it (adding one twice keeps it twice).</summary>
    public void AddEffect(BaseSortingOrderHelper helper, int uiOrder, int order)
    {
        helper.SetSortingOrder(uiOrder, order);
        EffectList.Add(helper);
    }

    public void RemoveEffect(BaseSortingOrderHelper helper) => EffectList.Remove(helper);

    public void SetSortingOrder(int uiOrder)
    {
        foreach (var helper in EffectList) helper.SetUIOrder(uiOrder);
    }

    public override void OnDestroy()
    {
        EffectList?.Clear();
        EffectList = null;
    }
}

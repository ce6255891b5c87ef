namespace Engine.UI.Scrolling;

/// <summary>The layout a scroll view does of its viewport and scrollbars when a hiding scrollbar gives its room to the view.</summary>
public static class ViewportLayout
{
    /// <summary>
    /// Makes the viewport fill the scroll view, then shrinks it by each expanding scrollbar that is needed (its
    /// thickness plus the spacing), laying the content out again where that changes what is needed. The vertical
    /// bar is tested again after the horizontal one took its room.
    /// </summary>
    public static void GiveRoomToScrollbars(IViewportLayout owner, EngineObject driver, ref DrivenRectTransformTracker tracker,
        RectTransform view, RectTransform content, bool hExpand, bool vExpand, float hBarHeight, float vBarWidth, float hSpacing, float vSpacing)
    {
        tracker.Clear();
        if (hExpand || vExpand)
        {
            tracker.Add(driver, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            owner.ReadBoxes();
        }
        if (vExpand && owner.VScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(vBarWidth + vSpacing), view.SizeDelta.Y);
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            owner.ReadBoxes();
        }
        if (hExpand && owner.HScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(hBarHeight + hSpacing));
            owner.ReadBoxes();
        }
        if (vExpand && owner.VScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(vBarWidth + vSpacing), view.SizeDelta.Y);
    }

    /// <summary>
    /// Stretches a scrollbar along the view on one axis (anchors 0 to 1, anchored position 0, size delta
    /// <paramref name="sizeDelta"/>: room left for the other scrollbar), recording what the driver drives.
    /// </summary>
    public static void StretchAlongView(EngineObject driver, ref DrivenRectTransformTracker tracker, RectTransform bar, int axis, float sizeDelta)
    {
        tracker.Add(driver, bar, axis == 0
            ? DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX
            : DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
        var min = bar.AnchorMin; min[axis] = 0; bar.AnchorMin = min;
        var max = bar.AnchorMax; max[axis] = 1; bar.AnchorMax = max;
        var p = bar.AnchoredPosition; p[axis] = 0; bar.AnchoredPosition = p;
        var size = bar.SizeDelta; size[axis] = sizeDelta; bar.SizeDelta = size;
    }
}

/*
 * Resizes its own rectangle to the min or preferred size that LayoutUtility reports for it. A
 * changed mode, enabling or a changed rectangle only marks the layout for rebuild; the sizes are
 * set in SetLayoutHorizontal and then SetLayoutVertical, which must run in that order.
 */
namespace Engine.UI.Layout;

/// <summary>Sizes its own rectangle to its layout's min or preferred size on each axis it fits (a content that grows with its cells).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode horizontalFit, verticalFit;
    DrivenRectTransformTracker tracker;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit == value) return; horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit == value) return; verticalFit = value; SetDirty(); } }

    RectTransform Rect => Transform as RectTransform;

    public void SetLayoutHorizontal()
    {
        // Clearing here, in the first pass only, lets the second pass add the height to the
        // tracker beside the width.
        tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        // An unconstrained axis is neither tracked nor resized, so it keeps the size set
        // elsewhere.
        if (fit == FitMode.Unconstrained) return;
        tracker.Add(this, Rect, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(Rect, axis) : LayoutUtility.GetPreferredSize(Rect, axis);
        Rect.SetSizeWithCurrentAnchors(axis, size);
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable()
    {
        tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }
}

namespace Engine.UI.Layout;

/// <summary>
/// Sizes a layout uses for this object in place of those its graphics report (a value of -1 leaves them be),
/// at a higher priority than theirs; <see cref="IgnoreLayout"/> takes it out of its parent's layout.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool ignoreLayout;
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set { if (ignoreLayout == value) return; ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set { if (layoutPriority == value) return; layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    public override void OnEnable() => SetDirty();
    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
    protected internal override void OnTransformParentChanged() => SetDirty();

    void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
    }
}

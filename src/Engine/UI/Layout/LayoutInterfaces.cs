namespace Engine.UI.Layout;

/// <summary>
/// Something that reports sizes to layouts. Sizes of -1 mean "no opinion"; the element of highest priority
/// that has an opinion decides. Inputs are calculated children first, horizontal before vertical.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: its own (a self-controller) or its children's (a group). Parents first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle (a size fitter).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element its parent's layout passes over.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

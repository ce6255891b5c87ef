/*
 * Answers layout size queries by reading the values that the layout elements on one object
 * currently report; it never triggers a calculation, so the elements' input passes must have run
 * first. The axis methods choose width or height, and the named getters pass a property reader to
 * GetLayoutProperty, whose single scan picks the winner. Scans borrow lists from a shared pool.
 */
namespace Engine.UI.Layout;

/// <summary>
/// A rectangle's layout sizes: of the enabled layout elements on its object, the highest priority with an
/// opinion (a value of 0 or more) wins, and among equal priorities the largest value. Preferred is never less
/// than min.
/// </summary>
public static class LayoutUtility
{
    // An element's size may be asked while another's is being read: each call takes its own list.
    static readonly Stack<List<ILayoutElement>> lists = new();

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    /// <summary>
    /// Min and preferred are resolved separately and may come from different elements: a min of 80
    /// and a preferred of 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// Leaves source null when no element supplies the result. A null or dead rectangle gives 0,
    /// whatever the default.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement source)
    {
        source = null;
        if (rect is null || !rect.Alive) return 0;
        float result = defaultValue;
        int priority = int.MinValue;
        var elements = lists.Count > 0 ? lists.Pop() : new List<ILayoutElement>();
        rect.SceneObject.GetComponents(elements);
        try
        {
            foreach (var e in elements)
            {
                if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (e is ILayoutIgnorer { IgnoreLayout: true }) continue;
                int p = e.LayoutPriority;
                if (p < priority) continue;
                float v = property(e);
                // Skipped before priority is raised, so an element without an opinion can't block
                // lower ones: priority 2 with -1, then priority 1 with 40 and 60, gives 60.
                if (v < 0) continue;
                if (p > priority)
                {
                    result = v;
                    priority = p;
                    source = e;
                }
                else if (v > result)
                {
                    result = v;
                    source = e;
                }
            }
        }
        finally
        {
            // Runs even if a property reader throws; clearing keeps the pooled list from holding
            // on to components.
            elements.Clear();
            lists.Push(elements);
        }
        return result;
    }
}

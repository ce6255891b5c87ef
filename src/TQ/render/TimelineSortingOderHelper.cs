/*
 * Gathers renderers and their orders in OnCreate, then sets each to uiOrder + GroupOrder +
 * recorded order, so repeated calls do not add up: 100, 5 and 2 give 107.
 */
using Engine;

namespace TQ;

/// <summary>Re-bases the sorting orders of every renderer below a timeline object.</summary>
public class TimelineSortingOderHelper : BaseSortingOrderHelper
{
    public Renderer[] renderers;
    public List<int> originOrderList;

    public override void OnCreate() => renderers = RendererOrderRecord.Gather(SceneObject, out originOrderList);

    public override void SetSortingOrder(int uiOrder, int order)
    {
        GroupOrder = order;
        RendererOrderRecord.Apply(renderers, originOrderList, unchecked(uiOrder + order));
    }

    /// <summary>
    /// Keeps the GroupOrder that SetSortingOrder stored.
    /// </summary>
    public override void SetUIOrder(int uiOrder) => RendererOrderRecord.Apply(renderers, originOrderList, unchecked(uiOrder + GroupOrder));
}

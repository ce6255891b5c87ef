/*
 * Records the canvas's own order once in OnCreate; both setters then write an absolute sum built
 * on that record, so repeated calls do not accumulate.
 */
using Engine;

namespace TQ;

/// <summary>Re-bases a nested canvas's sorting order, switching on its own sorting first so the order counts.</summary>
public class CanvasSortingOrderHelper : BaseSortingOrderHelper
{
    public Canvas canvas;
    public int originOrder;

    public override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        if (!canvas.OverrideSorting) canvas.OverrideSorting = true;
        originOrder = canvas.SortingOrder;
    }

    public override void SetSortingOrder(int uiOrder, int order)
    {
        // Stored even when the canvas is missing or destroyed, because SetUIOrder reuses it.
        GroupOrder = order;
        if (EngineObject.IsAlive(canvas)) canvas.SortingOrder = unchecked(uiOrder + order + originOrder);
    }

    public override void SetUIOrder(int uiOrder)
    {
        // With GroupOrder 5 and originOrder 2, a panel order of 200 gives 207.
        if (EngineObject.IsAlive(canvas)) canvas.SortingOrder = unchecked(uiOrder + originOrder + GroupOrder);
    }
}

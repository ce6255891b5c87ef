using Engine;

namespace TQ;

/// <summary>
/// Keeps the sorting orders the content gave a set of renderers (or a canvas) and re-bases them on a panel's
/// order: each draws at the panel's order + a group offset + its own recorded order (32-bit wrapping sums).
/// </summary>
public abstract class BaseSortingOrderHelper : Behaviour
{
    public int GroupOrder;

    public abstract void SetSortingOrder(int uiOrder, int order);
    public abstract void SetUIOrder(int uiOrder);
}

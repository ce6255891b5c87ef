/*
 * Supplies the x-axis answers the base scroll rect needs: a column's size, the direction of
 * travel, whether another cell fits, and which edges of the view and content to compare.
 */
namespace TQ;

/// <summary>The loop scroll rect whose list runs left to right: lines are columns, the window follows on x.</summary>
public class HorizontalScrollRectOld : ScrollRectBaseOld
{
    public override void OnCreate() => SetUpOrientation(1, GridLayoutGroup.Constraint.FixedRowCount, "[HorizontalScrollRect] unsupported GridLayoutGroup constraint");

    protected override float GetSize(RectTransform cell)
    {
        float spacing = ContentSpacing;
        return spacing + (gridLayout is not null ? gridLayout.CellSize.X : LayoutUtility.GetPreferredWidth(cell));
    }

    /// <summary>
    /// Going forward moves the content left: 30 units ahead is x = −30. GetVector must remain the
    /// exact inverse.
    /// </summary>
    protected override float GetDimension(Vector2 vector) => -vector.X;
    protected override Vector2 GetVector(float value) => new(-value, 0);

    public override bool IsNotFull()
    {
        if (content.Rect.Width < ViewRect.Rect.Width) return true;
        // With 3 rows, 7 cells leave 7 % 3 = 1 in the last column, so there is room.
        return (cellEndIndex - cellStartIndex) % ContentConstraintCount > 0;
    }

    protected internal override bool UpdateItems(Bounds view, Bounds box) =>
        FollowAlong(view.Max.X, box.Max.X, view.Min.X, box.Min.X, 1);

    public override void RefreshRealShowIndex() => RefreshRealShowIndexAlong(0, 1);
}

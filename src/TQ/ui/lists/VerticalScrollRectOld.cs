/*
 * Ties the base class's shared scrolling logic to the y axis: the overrides measure heights, build
 * vectors with x zero and pass only y bounds.
 */
namespace TQ;

/// <summary>The loop scroll rect whose list runs top to bottom: lines are rows, the window follows on y.</summary>
public class VerticalScrollRectOld : ScrollRectBaseOld
{
    public override void OnCreate() => SetUpOrientation(-1, GridLayoutGroup.Constraint.FixedColumnCount, "[VerticalScrollRect] unsupported GridLayoutGroup constraint");

    protected override float GetSize(RectTransform cell)
    {
        float spacing = ContentSpacing;
        // A grid gives one fixed height to all cells; without one, the cell's own preferred height
        // counts.
        return spacing + (gridLayout is not null ? gridLayout.CellSize.Y : LayoutUtility.GetPreferredHeight(cell));
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;
    protected override Vector2 GetVector(float value) => new(0, value);

    public override bool IsNotFull()
    {
        if (content.Rect.Height < ViewRect.Rect.Height) return true;
        // Seven cells in three columns leave 7 % 3 = 1, a part-filled row, so this returns true.
        return (cellEndIndex - cellStartIndex) % ContentConstraintCount > 0;
    }

    protected internal override bool UpdateItems(Bounds view, Bounds box) =>
        FollowAlong(view.Min.Y, box.Min.Y, view.Max.Y, box.Max.Y, -1);

    public override void RefreshRealShowIndex() => RefreshRealShowIndexAlong(1, -1);
}

/*
 * Lays children out in a grid of equal cells. The two Calculate methods pass the width and height
 * the grid wants to the layout base class; the flexible row count depends on the current width, so
 * the width must be set before the vertical calculation. SetLayoutHorizontal then gives the
 * children anchors and size, and SetLayoutVertical works out columns and rows afresh from the
 * final rectangle and places the children on both axes.
 */
namespace Engine.UI.Layout;

/// <summary>
/// Children in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, filled along the start
/// axis from the start corner: as many per row as fit (flexible), or a fixed number of columns or rows. The
/// block of cells is placed by the child alignment; children get the cell size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner startCorner = Corner.UpperLeft;
    Axis startAxis = Axis.Horizontal;
    Vector2 cellSize = new(100, 100);
    Vector2 spacing;
    Constraint constraint = Constraint.Flexible;
    int constraintCount = 2;

    public Corner StartCorner { get => startCorner; set => SetProperty(ref startCorner, value); }
    public Axis StartAxis { get => startAxis; set => SetProperty(ref startAxis, value); }
    public Vector2 CellSize { get => cellSize; set { if (cellSize.Equals(value)) return; cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { if (spacing.Equals(value)) return; spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => constraint; set => SetProperty(ref constraint, value); }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int ConstraintCount { get => constraintCount; set => SetProperty(ref constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps an exact division, such as 6 in 3 rows, from rounding up to one more.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims at about as many columns as rows: 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = constraintCount;
                break;
            default:
                float width = RectTransform.Rect.Width;
                // The last cell has no gap after it, so one spacing is added to the room: 320 wide
                // with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding
                // from losing a cell that just fits, and at least one is kept.
                int perRow = Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        float space = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    // Sizes in the horizontal pass, positions once both sizes are known.
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                Tracker.Add(this, child, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = cellSize;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int countX = 1, countY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            countX = constraintCount;
            // Division rounded up: 7 children in 3 columns make 2 full rows and one more.
            if (n > countX) countY = n / countX + (n % countX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            countY = constraintCount;
            if (n > countY) countX = n / countY + (n % countY > 0 ? 1 : 0);
        }
        else
        {
            // A cell and its gap that add up to zero or less cannot serve as divisor, so the count
            // is left unlimited here and is cut down by the child count below.
            countX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            countY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // The corner's number holds both flips: odd means right, 2 and above means lower, so
        // LowerLeft gives 0 and 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = countX;
            // Only cells in use count, so that the alignment places the block as seen: 2 children
            // with room for 5 columns make a block 2 wide.
            actualX = Math.Clamp(countX, 1, Math.Max(1, n));
            actualY = Math.Clamp(countY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = countY;
            actualY = Math.Clamp(countY, 1, Math.Max(1, n));
            actualX = Math.Clamp(countX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the place within the used block, so the first child sits at the chosen
            // corner and the order runs away from it.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

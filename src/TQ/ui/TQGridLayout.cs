namespace TQ;

/// <summary>
/// Lays the active children out in a grid of equal cells, row by row from a start corner, with the column or row
/// count free (from the width) or fixed, aligned in the layout's rectangle.
/// </summary>
public class TQGridLayout : TQLayoutBase
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Vector2 spacing;
    Vector2 cellSize;
    Corner startCorner = Corner.UpperLeft;
    Constraint constraintType = Constraint.Flexible;
    int constraintCount = 1;
    int row, column;
    float verticalSize, horizontalSize;
    Vector2 curStartPos;

    public Vector2 Spaceing { get => spacing; set => SetProperty(ref spacing, value); }
    public Vector2 CellSize { get => cellSize; set => SetProperty(ref cellSize, value); }
    public Corner StartCorner { get => startCorner; set => SetProperty(ref startCorner, value); }
    public Constraint ConstraintType { get => constraintType; set => SetProperty(ref constraintType, value); }
    public int ConstraintCount { get => constraintCount; set => SetProperty(ref constraintCount, Math.Max(1, value)); }

    /// <summary>Rows and columns of the last pass.</summary>
    public int Row => row;
    public int Column => column;

    /// <summary>Where the grid started in the last pass: x from the left edge, y down from the top edge.</summary>
    public Vector2 StartPosition => curStartPos;

    public override void Update()
    {
        if (isDirty) RefreshLayout();
    }

    /// <summary>Lays out now, dirty or not.</summary>
    public void RefreshLayout()
    {
        CalculateLayoutInput();
        CalculateRowAndColumn();
        CaculateCorners();
        SetChildPos();
        isDirty = false;
    }

    public float GetVerticalSize() => verticalSize + top + bottom;

    public float GetHorizontalSize() => horizontalSize + left + right;

    void CalculateRowAndColumn()
    {
        int n = RectChildren.Count;
        // A count below 1 can only come from outside the setter; it would divide by zero.
        int count = Math.Max(1, constraintCount);
        switch (constraintType)
        {
            case Constraint.Flexible:
                // A zero pitch gives an infinite quotient, which the legacy conversion makes the smallest int: one column.
                column = Mathf.FloorToInt((Width + spacing.X) / (spacing.X + cellSize.X));
                column = Math.Max(1, Math.Min(column, n));
                row = (n + column - 1) / column;
                break;
            case Constraint.FixedColumnCount:
                column = count;
                row = (n + count - 1) / count;
                break;
            case Constraint.FixedRowCount:
                row = count;
                column = (n + count - 1) / count;
                break;
        }
        verticalSize = (cellSize.Y + spacing.Y) * row - spacing.Y;
        horizontalSize = (cellSize.X + spacing.X) * column - spacing.X;
    }

    void CaculateCorners()
    {
        float w = Width, h = Height;
        float x = AlignColumn switch
        {
            0 => left,
            1 => w * 0.5f - horizontalSize * 0.5f,
            _ => w - right - cellSize.X - (cellSize.X + spacing.X) * (column - 1),
        };
        float y = AlignRow switch
        {
            0 => top,
            1 => h * 0.5f - verticalSize * 0.5f,
            _ => h - bottom - cellSize.Y - (cellSize.Y + spacing.Y) * (row - 1),
        };
        curStartPos = new Vector2(x, y);
    }

    void SetChildPos()
    {
        if (startCorner is < Corner.UpperLeft or > Corner.LowerRight || column <= 0) return;
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            int r = i / column, c = i % column;
            if (fromRight) c = column - 1 - c;
            if (fromBottom) r = row - 1 - r;
            SetChildAlongAxis(children[i], 0, curStartPos.X + (cellSize.X + spacing.X) * c, cellSize.X);
            SetChildAlongAxis(children[i], 1, curStartPos.Y + (cellSize.Y + spacing.Y) * r, cellSize.Y);
        }
    }
}

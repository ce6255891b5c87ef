/*
 * Places real child rectangles with the grid, row or column, and circle layouts and compares their
 * anchored positions with worked numbers. Layout<T> builds the rectangle and its children and
 * stores it in layoutRect, which Child and Positions read, so it has to be called first. A test
 * then sets properties and either lays out at once or steps a frame, which lays out a changed
 * layout. Grid, row and column positions are child centres measured from the top-left corner, with
 * y negative downwards.
 */
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>The system's layouts over real rectangles: a 300 x 200 layout at the screen's centre.</summary>
public sealed class LayoutTests : TouchWorld
{
    /// <summary>
    /// Set by Layout&lt;T&gt; and null until then; a second call would redirect Child and Positions
    /// to the new layout.
    /// </summary>
    RectTransform layoutRect;

    /// <summary>
    /// The children are made before the component is added, so the layout has them from its start.
    /// </summary>
    T Layout<T>(int children, float w = 100, float h = 50) where T : Component, new()
    {
        layoutRect = Box(Canvas.Transform, "layout", 0, 0, 300, 200);
        for (int i = 0; i < children; i++) Box(layoutRect, "c" + i, 0, 0, w, h);
        return layoutRect.SceneObject.AddComponent<T>();
    }

    RectTransform Child(int i) => (RectTransform)layoutRect.GetChild(i);

    /// <summary>
    /// Lists the children in sibling order, inactive ones included, as "x,y" with at most one
    /// decimal.
    /// </summary>
    string Positions() => string.Join(" ", Enumerable.Range(0, layoutRect.ChildCount).Select(i => $"{Child(i).AnchoredPosition.X:0.#},{Child(i).AnchoredPosition.Y:0.#}"));

    static TQGridLayout.Corner Corner(int c) => (TQGridLayout.Corner)c;

    /// <summary>
    /// Constraints are 0 flexible, 1 fixed columns, 2 fixed rows. The start corner mirrors the
    /// slots: from the upper right, child 0 takes column 2, at 2 * 110 + 50 = 270; from the lower
    /// left it takes row 1, at -(55 + 25) = -80. Five children in two fixed rows need 5 / 2 rounded
    /// up, 3 columns.
    /// </summary>
    [Theory]
    // Cells 100 x 50, spacing (10, 5): slot (r, c) centred at (110c + 50, -(55r + 25)).
    [InlineData("upper left", 0, 1, 3, 5, "50,-25 160,-25 270,-25 50,-80 160,-80")]
    [InlineData("upper right", 1, 1, 3, 5, "270,-25 160,-25 50,-25 270,-80 160,-80")]
    [InlineData("lower left", 2, 1, 3, 5, "50,-80 160,-80 270,-80 50,-25 160,-25")]
    [InlineData("lower right", 3, 1, 3, 5, "270,-80 160,-80 50,-80 270,-25 160,-25")]
    // Flexible: floor((300 + 10) / 110) = 2 columns.
    [InlineData("flexible", 0, 0, 1, 5, "50,-25 160,-25 50,-80 160,-80 50,-135")]
    // Two rows fixed: three columns.
    [InlineData("fixed rows", 0, 2, 2, 5, "50,-25 160,-25 270,-25 50,-80 160,-80")]
    public void Grid_corners_and_constraints(string name, int corner, int constraint, int count, int n, string expected)
    {
        var grid = Layout<TQGridLayout>(n);
        grid.CellSize = new Vector2(100, 50);
        grid.Spaceing = new Vector2(10, 5);
        grid.StartCorner = Corner(corner);
        grid.ConstraintType = (TQGridLayout.Constraint)constraint;
        grid.ConstraintCount = count;
        grid.RefreshLayout();
        Assert.True(expected == Positions(), $"{name}: got {Positions()}");
        // The layout anchors its children to the parent's top-left corner; the expected positions
        // hold only for that anchor.
        Assert.All(Enumerable.Range(0, n), i => Assert.Equal(new Vector2(0, 1), Child(i).AnchorMin));
    }

    /// <summary>
    /// A size is count * (cell + spacing) - spacing + padding. The padding is 3 + 4 = 7 vertically
    /// and 2 + 4 = 6 horizontally, so four columns give 4 * 110 - 10 + 6 = 436 and no row gives -5
    /// + 7 = 2.
    /// </summary>
    [Theory]
    // No children: one column and no row; the sizes are minus the spacing and one cell.
    [InlineData("empty", 0, 100, 10, 0, 1, -5f + 7, 100f + 6)]
    // A zero pitch gives one column.
    [InlineData("zero pitch", 3, 0, 0, 0, 1, 3 * 55 - 5 + 7, 0f + 6)]
    // A fixed count of 4 with 2 children still spans 4 columns.
    [InlineData("four fixed columns", 2, 100, 10, 1, 4, 50f + 7, 430f + 6)]
    public void Grid_sizes(string name, int n, float cellX, float spacingX, int constraint, int count, float vertical, float horizontal)
    {
        var grid = Layout<TQGridLayout>(n);
        grid.CellSize = new Vector2(cellX, 50);
        grid.Spaceing = new Vector2(spacingX, 5);
        grid.ConstraintType = (TQGridLayout.Constraint)constraint;
        grid.ConstraintCount = count;
        grid.Top = 3;
        grid.Bottom = 4;
        grid.Left = 2;
        grid.Right = 4;
        grid.RefreshLayout();
        Assert.True(vertical == grid.GetVerticalSize() && horizontal == grid.GetHorizontalSize(),
            $"{name}: got {grid.GetVerticalSize()} by {grid.GetHorizontalSize()} in {grid.Row} rows, {grid.Column} columns");
    }

    [Fact]
    public void A_zero_cell_places_by_the_childs_own_size_and_a_scaled_child_counts_its_scale_on_y_only()
    {
        var grid = Layout<TQGridLayout>(2, 40, 30);
        grid.CellSize = new Vector2(0, 100);
        // For child 1 the scaled width is 80, so x is 40. Its y is one 100-high slot plus half a
        // slot times 2, which makes 200 down.
        Child(1).LocalScale = new Vector3(2, 2, 1);
        grid.RefreshLayout();
        // One column: x from the child's own scaled width; y centred in the 100-high slot times the y scale.
        Assert.Equal("20,-50 40,-200", Positions());
        grid.CellSize = new Vector2(100, 100);
        grid.RefreshLayout();
        // Two columns: the scaled child's x lies half a cell into its slot, its y a whole cell (half times 2) down.
        Assert.Equal("50,-50 150,-100", Positions());
    }

    /// <summary>
    /// Three children in two columns fill two rows, a block of 210 x 105. Alignment 4 is the
    /// middle: (300 - 210) / 2 = 45 and (200 - 105) / 2 = 47.5. Alignment 8 is the lower right: 300
    /// - 10 - 210 = 80 and 200 - 10 - 105 = 85. StartPosition counts y downwards as positive.
    /// </summary>
    [Theory]
    // Alignment columns and rows move the grid's origin: 3 children of 100 x 50, two fixed columns, padding 10.
    [InlineData(0, 10, 10)]
    [InlineData(4, 45, 47.5f)]
    [InlineData(8, 80, 85)]
    public void Grid_alignment(int alignment, float x, float y)
    {
        var grid = Layout<TQGridLayout>(3);
        grid.CellSize = new Vector2(100, 50);
        grid.Spaceing = new Vector2(10, 5);
        grid.ConstraintType = TQGridLayout.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.Left = grid.Right = grid.Top = grid.Bottom = 10;
        grid.ChildAlignment = (TextAnchor)alignment;
        grid.RefreshLayout();
        Near(new Vector2(x, y), grid.StartPosition);
    }

    [Fact]
    public void The_first_cell_sits_at_the_layouts_top_left_on_screen()
    {
        var grid = Layout<TQGridLayout>(1);
        grid.CellSize = new Vector2(100, 50);
        Frames(1);
        var corners = new Vector3[4];
        layoutRect.GetWorldCorners(corners);
        // Corners run bottom-left, top-left, top-right, bottom-right. The layout's corner is saved
        // here because the next call fills the same array again.
        var topLeft = corners[1];
        Child(0).GetWorldCorners(corners);
        Near(new Vector2(topLeft.X, topLeft.Y - 50), new Vector2(corners[0].X, corners[0].Y));
        Near(new Vector2(topLeft.X + 100, topLeft.Y), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void The_own_flag_decides_not_the_hierarchy()
    {
        var grid = Layout<TQGridLayout>(3);
        grid.CellSize = new Vector2(100, 50);
        grid.ConstraintType = TQGridLayout.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // The inactive child takes no slot and is not moved, so child 2 gets the second slot at
        // 100 + 50. The layout's own object is switched off too, which makes the children inactive
        // in the hierarchy, yet they are still placed.
        Child(1).SceneObject.SetActive(false);
        layoutRect.SceneObject.SetActive(false);
        grid.RefreshLayout();
        Assert.Equal(50, Child(0).AnchoredPosition.X);
        Assert.Equal(150, Child(2).AnchoredPosition.X);
        Assert.Equal(new Vector2(0, 0), Child(1).AnchoredPosition);
    }

    [Fact]
    public void Dirty_rules()
    {
        var grid = Layout<TQGridLayout>(2);
        Frames(1);
        Assert.False(grid.IsDirty);
        // Writing the value a property already has does not mark the layout dirty, so these three
        // also pin the defaults.
        grid.Left = 0;
        grid.Spaceing = Vector2.Zero;
        grid.ConstraintCount = 1;
        Assert.False(grid.IsDirty);
        grid.CellSize = new Vector2(100, 50);
        Assert.True(grid.IsDirty);
        Frames(1);
        Assert.False(grid.IsDirty);
        Assert.Equal("50,-25 150,-25", Positions());
        // A new child alone changes nothing until a refresh or a property change.
        Box(layoutRect, "late", 0, 0, 100, 50);
        Frames(2);
        Assert.Equal(new Vector2(0, 0), Child(2).AnchoredPosition);
        grid.Left = float.NaN;
        Frames(1);
        // NaN compares unequal to itself with ==, so a plain != test in the setter would mark the
        // layout dirty here and on each later write.
        grid.Left = float.NaN;
        Assert.False(grid.IsDirty);
        // This change brings in the late child as well, in the third slot: 20 + 2 * 100 + 50 =
        // 270. It stays in the first row, so the padding is not taken off the width when the
        // columns are counted.
        grid.Left = 20;
        Frames(1);
        Assert.Equal(new Vector2(270, -25), Child(2).AnchoredPosition);
    }

    [Fact]
    public void A_constraint_count_below_one_counts_as_one()
    {
        var grid = Layout<TQGridLayout>(3);
        grid.CellSize = new Vector2(100, 50);
        grid.ConstraintType = TQGridLayout.Constraint.FixedColumnCount;
        grid.ConstraintCount = 0;
        // The setter raises 0 to 1.
        Assert.Equal(1, grid.ConstraintCount);
        // Content saved with 0 (outside the setter).
        typeof(TQGridLayout).GetField("constraintCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(grid, 0);
        grid.RefreshLayout();
        // One column and three rows: the layout itself also treats a stored 0 as 1.
        Assert.Equal(3, grid.Row);
        Assert.Equal("50,-25 50,-75 50,-125", Positions());
    }

    [Fact]
    public void Column_stacks_top_down_with_spacing()
    {
        var col = Layout<TQHorizontalOrVerticalLayout>(2);
        Child(0).SizeDelta = new Vector2(100, 40);
        Child(1).SizeDelta = new Vector2(80, 60);
        col.Spaceing = 10;
        col.Top = 5;
        col.RefreshLayout();
        // Heights 40 + 60, one gap of 10 and the top padding of 5. The width is that of the widest
        // child.
        Assert.Equal(110 + 5, col.GetVerticalSize());
        Assert.Equal(100, col.GetHorizontalSize());
        // The centres lie at 5 + 20 = 25 and 5 + 40 + 10 + 30 = 85 down; on x each child is half
        // its own width from the left.
        Assert.Equal("50,-25 40,-85", Positions());
        // Centred: each centre in the middle of the padded width.
        col.ChildAlignment = TextAnchor.UpperCenter;
        col.Left = 20;
        col.RefreshLayout();
        // The width left of 300 after the padding of 20 is 280, so the middle is 20 + 140 = 160
        // for both widths.
        Assert.Equal("160,-25 160,-85", Positions());
        col.ChildAlignment = TextAnchor.UpperRight;
        col.Right = 30;
        col.RefreshLayout();
        // The right edge lies at 300 - 30 = 270; half of each width back from it gives 220 and
        // 230.
        Assert.Equal("220,-25 230,-85", Positions());
    }

    [Fact]
    public void A_middle_column_that_does_not_fit_starts_at_the_top_padding()
    {
        var col = Layout<TQHorizontalOrVerticalLayout>(2);
        layoutRect.SizeDelta = new Vector2(300, 100);
        Child(0).SizeDelta = new Vector2(100, 40);
        Child(1).SizeDelta = new Vector2(100, 60);
        col.Spaceing = 10;
        col.Top = 5;
        col.ChildAlignment = TextAnchor.MiddleLeft;
        col.RefreshLayout();
        // The content is 110 high in a layout of 100, so it starts at the padding of 5 and the
        // first centre is 5 + 20 down.
        Assert.Equal(-25, Child(0).AnchoredPosition.Y);
        layoutRect.SizeDelta = new Vector2(300, 200);
        col.RefreshLayout();
        // It fits now: (200 - 110) / 2 = 45 from the top, the padding not counted.
        Assert.Equal(-65, Child(0).AnchoredPosition.Y);
    }

    /// <summary>
    /// Three children of 50 need 150 in a width of 100. Without padding the row starts at 100 - 150
    /// = -50; with 60 + 60 the padding alone exceeds 100 and the row starts at the left padding.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -50)]
    [InlineData(60, 60, 60)]
    public void A_right_aligned_row_overflows_to_the_left_unless_the_padding_alone_is_too_wide(float left, float right, float start)
    {
        var row = Layout<TQHorizontalOrVerticalLayout>(3, 50, 20);
        layoutRect.SizeDelta = new Vector2(100, 100);
        row.VerticalOrHorizontal = false;
        row.ChildAlignment = TextAnchor.UpperRight;
        row.Left = left;
        row.Right = right;
        row.RefreshLayout();
        Assert.Equal(start + 25, Child(0).AnchoredPosition.X);
        Assert.Equal(start + 125, Child(2).AnchoredPosition.X);
    }

    [Fact]
    public void Row_alignment_on_the_cross_axis_and_a_half_scaled_child()
    {
        var row = Layout<TQHorizontalOrVerticalLayout>(2, 50, 40);
        row.VerticalOrHorizontal = false;
        row.Spaceing = 10;
        Child(0).LocalScale = new Vector3(0.5f, 0.5f, 1);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.RefreshLayout();
        // Half scaled: 25 wide and 20 high; the next child follows after 10.
        Assert.Equal(12.5f, Child(0).AnchoredPosition.X);
        Assert.Equal(35 + 25, Child(1).AnchoredPosition.X);
        Assert.Equal(-100, Child(0).AnchoredPosition.Y);
        Assert.Equal(-100, Child(1).AnchoredPosition.Y);
        row.ChildAlignment = TextAnchor.LowerLeft;
        row.Bottom = 10;
        row.RefreshLayout();
        // The lower edge is 200 - 10 = 190 down, and half the height of 40 back from it is 170.
        Assert.Equal(-170, Child(1).AnchoredPosition.Y);
        // Along the row the scaled widths and the gap add up, 25 + 10 + 50; across it the tallest
        // child counts, 40 plus the bottom padding of 10.
        Assert.Equal(85, row.GetHorizontalSize());
        Assert.Equal(50, row.GetVerticalSize());
    }

    [Fact]
    public void A_layout_without_children_reports_minus_the_spacing()
    {
        var col = Layout<TQHorizontalOrVerticalLayout>(0);
        col.Spaceing = 8;
        col.RefreshLayout();
        // The length is a sum of size plus spacing for each child, less one spacing, so zero
        // children leave -8. The cross size has no spacing and stays 0.
        Assert.Equal(-8, col.GetVerticalSize());
        Assert.Equal(0, col.GetHorizontalSize());
        col.VerticalOrHorizontal = false;
        Assert.True(col.IsDirty);
        // Calling Update directly runs the pending layout without stepping a frame; the -8 then
        // moves to the horizontal size.
        col.Update();
        Assert.Equal(-8, col.GetHorizontalSize());
        Assert.Equal(0, col.GetVerticalSize());
    }

    [Fact]
    public void Circle_spreads_the_active_children_on_the_arc()
    {
        var circle = Layout<TQCircleLayout>(4, 20, 20);
        Child(1).SceneObject.SetActive(false);
        // Used before it starts, it finds its own rectangle.
        circle.Relayout();
        // The inactive child takes no place on the arc, so children 0, 2 and 3 stand at 0, 30 and
        // 60 degrees on a radius of 100.
        Near(new Vector2(100, 0), Child(0).AnchoredPosition);
        Near(new Vector2(86.6f, 50), Child(2).AnchoredPosition, 0.01f);
        Near(new Vector2(50, 86.6f), Child(3).AnchoredPosition, 0.01f);
        Assert.Equal(3, circle.ActiveCount);
        // Index 12 is 12 * 30 = 360 degrees, back at the first position; an index beyond the
        // active children still gives a point.
        Near(new Vector2(100, 0), circle.GetPosByIndex(12), 1e-3f);
        circle.radius = 50;
        circle.startAngle = 90;
        // The angle is the step between neighbours, not the whole arc: from 90 the three children
        // stand at 90, 180 and 270 degrees.
        circle.angle = 90;
        Frames(1);
        // It laid out again when it started.
        Near(new Vector2(0, 50), Child(0).AnchoredPosition);
        Near(new Vector2(-50, 0), Child(2).AnchoredPosition);
        Near(new Vector2(0, -50), Child(3).AnchoredPosition);
    }
}

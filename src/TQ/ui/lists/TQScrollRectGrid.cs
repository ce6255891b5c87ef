namespace TQ;

/// <summary>
/// The recycling scroll view for grids: lines of up to <see cref="preLineCount"/> cells, with the line and cell
/// pitch measured once from the template. It computes no visible range: it grows and shrinks its run of active
/// cells one cell or one line at a time at the two ends, by comparing the first and last active cells with the
/// viewport, until nothing changes.
/// </summary>
public class TQScrollRectGrid : TQScrollRectBase, IGridLinesOwner
{
    public TQCell tqCell;
    public float spacing;
    public float padding;
    public float topRecoveryOffset;
    public float downRecoveryOffset;
    public int preLineCount = 4;
    public TQUIDirection direction;
    readonly Stack<TQCell> cellPool = new();
    float lineSize;
    float cellSize;
    int instantiateCount;
    readonly GridLines lines;

    public TQScrollRectGrid() { lines = new GridLines(this); }

    public int InstantiateCount => instantiateCount;
    public int ActiveCount => lines.Active.Count;
    public int PooledCount => cellPool.Count;
    public IReadOnlyList<TQCell> ActiveCells => lines.Active;
    public int TotalCount => lines.TotalCount;
    public int TopFillCount => lines.TopFillCount;
    public int BottomFillCount => lines.BottomFillCount;
    /// <summary>Line pitch: the template's extent on the scroll axis plus the spacing it was measured with.</summary>
    public float LineSize => lineSize;
    /// <summary>Cell pitch in a line: the template's extent across the scroll axis plus the padding it was measured with.</summary>
    public float CellSize => cellSize;

    int IGridLinesOwner.PreLineCount => preLineCount;
    float IGridLinesOwner.TopRecoveryOffset => topRecoveryOffset;
    float IGridLinesOwner.DownRecoveryOffset => downRecoveryOffset;
    bool IGridLinesOwner.Horizontal => direction == TQUIDirection.Horizontal;
    float IGridLinesOwner.Spacing => spacing;
    RectTransform IGridLinesOwner.Content => ContentTrans;
    float IGridLinesOwner.ViewportExtent => Axis(ViewPortTrans.SizeDelta);
    void IGridLinesOwner.Named(TQCell cell) => NameCell(cell, cell.dataIndex);
    void IGridLinesOwner.Refresh(TQCell cell) => Refresh(cell);

    float Axis(Vector2 v) => direction == TQUIDirection.Horizontal ? v.X : v.Y;

    protected override bool SetUp()
    {
        if (tqCell is null || !tqCell.Alive) return false;
        bool horizontal = direction == TQUIDirection.Horizontal;
        lineSize = (horizontal ? tqCell.Width : tqCell.Height) + spacing;
        cellSize = (horizontal ? tqCell.Height : tqCell.Width) + padding;
        Hide(tqCell);
        return true;
    }

    TQCell IGridLinesOwner.Take(int dataIndex) =>
        cellPool.Count > 0 ? cellPool.Pop() : Instantiate(tqCell, Vector3.One, ref instantiateCount);

    void IGridLinesOwner.Release(TQCell cell)
    {
        cell.SceneObject.SetActive(false);
        cellPool.Push(cell);
    }

    protected override void TryFullFill() => lines.Fill();

    public override void RefillCells(int count, int targetIndex)
    {
        EnsureSetUp();
        if (!Ready) return;
        if (lines.Refill(count)) StopScrollMovement();
        if (targetIndex > 0) MoveToIndex(targetIndex);
    }

    public override void SetTotalCount(int count)
    {
        lines.SetTotalCount(count);
        if (Ready) lines.SetContentLength(count);
    }

    /// <summary>
    /// Scrolls so that the line of <paramref name="index"/> starts the view, or to the end when the rest does not
    /// fill it. A target outside the active run restarts the run at its line. Horizontal lists move the same way
    /// along x.
    /// </summary>
    public override void MoveToIndex(int index)
    {
        if (index > lines.TotalCount || !Ready) return;
        int line = Math.Max(0, (index - 1) / Math.Max(1, preLineCount));
        var content = ContentTrans;
        float m = MathF.Max(0, MathF.Min(lineSize * line, Axis(content.SizeDelta) - Axis(ViewPortTrans.SizeDelta)));
        var p = content.AnchoredPosition;
        if (direction == TQUIDirection.Horizontal) p.X = m; else p.Y = m;
        content.AnchoredPosition = p;
        if (!lines.Shows(Math.Max(1, index))) lines.RestartAt(Math.Max(1, index));
    }

    public override void ClearCells()
    {
        if (Ready) lines.Clear();
        else lines.PoolAll();
    }

    public override void RefreshAll() => RefreshCells(lines.Active);
    public override void SetSelected(int index) => Select(lines.Active, index);
    public override void AnchoredPositionChange() { }
}

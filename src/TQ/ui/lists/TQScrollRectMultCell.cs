namespace TQ;

/// <summary>
/// The grid view for lists whose items need different templates: a script function picks the template (counted
/// from 1) of each data index, and the view keeps one pool per template. Pitches and slots come from the first
/// template, so the templates share one size. A cell goes back to the pool of the template it was taken from,
/// whatever the function says later. Whole lines are culled at both ends, as in the grid view.
/// </summary>
public class TQScrollRectMultCell : TQScrollRectBase, IGridLinesOwner
{
    public TQCell[] tqCells = Array.Empty<TQCell>();
    public float spacing;
    public float padding;
    public float topRecoveryOffset;
    public float downRecoveryOffset;
    public int preLineCount = 4;
    public TQUIDirection direction;
    readonly Dictionary<int, Stack<TQCell>> cellPool = new();
    float lineSize;
    float cellSize;
    int instantiateCount;
    public Func<int, int> GetCellIndex;

    readonly GridLines lines;
    readonly Dictionary<TQCell, int> templateOf = new(ReferenceEqualityComparer.Instance);
    bool reportedMissing, reportedRange;

    public TQScrollRectMultCell() { lines = new GridLines(this); }

    public void SetGetCellIndexFunc(Func<int, int> function) => GetCellIndex = function;

    public override void OnDestroy()
    {
        base.OnDestroy();
        GetCellIndex = null;
    }

    public int InstantiateCount => instantiateCount;
    public int ActiveCount => lines.Active.Count;
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var s in cellPool.Values) n += s.Count;
            return n;
        }
    }
    public IReadOnlyList<TQCell> ActiveCells => lines.Active;
    public int TotalCount => lines.TotalCount;

    /// <summary>The template number a cell was taken for (0 for none).</summary>
    public int TemplateOf(TQCell cell) => cell is not null && templateOf.TryGetValue(cell, out var k) ? k : 0;

    /// <summary>Cells waiting in the pool of template <paramref name="template"/>.</summary>
    public int PooledCountOf(int template) => cellPool.TryGetValue(template, out var s) ? s.Count : 0;

    int IGridLinesOwner.PreLineCount => preLineCount;
    float IGridLinesOwner.TopRecoveryOffset => topRecoveryOffset;
    float IGridLinesOwner.DownRecoveryOffset => downRecoveryOffset;
    bool IGridLinesOwner.Horizontal => direction == TQUIDirection.Horizontal;
    float IGridLinesOwner.LineSize => lineSize;
    float IGridLinesOwner.CellSize => cellSize;
    float IGridLinesOwner.Spacing => spacing;
    RectTransform IGridLinesOwner.Content => ContentTrans;
    float IGridLinesOwner.ViewportExtent => direction == TQUIDirection.Horizontal ? ViewPortTrans.SizeDelta.X : ViewPortTrans.SizeDelta.Y;
    void IGridLinesOwner.Named(TQCell cell) { }
    void IGridLinesOwner.Refresh(TQCell cell) => Refresh(cell);

    protected override bool SetUp()
    {
        if (tqCells is null || tqCells.Length == 0 || tqCells[0] is null || !tqCells[0].Alive) return false;
        bool horizontal = direction == TQUIDirection.Horizontal;
        var first = tqCells[0];
        lineSize = (horizontal ? first.Width : first.Height) + spacing;
        cellSize = (horizontal ? first.Height : first.Width) + padding;
        for (int k = 1; k <= tqCells.Length; k++)
        {
            Hide(tqCells[k - 1]);
            if (!cellPool.ContainsKey(k)) cellPool[k] = new Stack<TQCell>();
        }
        return true;
    }

    /// <summary>The template number for a data index, or 0 when the function is missing or answers outside the templates (said once).</summary>
    int TemplateFor(int dataIndex)
    {
        if (GetCellIndex is null)
        {
            if (!reportedMissing) TQLog.LogError("[TQScrollRectMultCell] no template function: cells are not made");
            reportedMissing = true;
            return 0;
        }
        int k = GetCellIndex(dataIndex);
        if (k >= 1 && k <= tqCells.Length && tqCells[k - 1] is not null && tqCells[k - 1].Alive) return k;
        if (!reportedRange) TQLog.LogError("[TQScrollRectMultCell] template {0} for data index {1} is not one of the {2} templates: the cell is skipped", k, dataIndex, tqCells.Length);
        reportedRange = true;
        return 0;
    }

    TQCell IGridLinesOwner.Take(int dataIndex)
    {
        int k = TemplateFor(dataIndex);
        if (k == 0) return null;
        if (!cellPool.TryGetValue(k, out var stack)) cellPool[k] = stack = new Stack<TQCell>();
        var cell = stack.Count > 0 ? stack.Pop() : Instantiate(tqCells[k - 1], Vector3.One, ref instantiateCount);
        templateOf[cell] = k;
        cell.dataIndex = dataIndex;
        return cell;
    }

    void IGridLinesOwner.Release(TQCell cell)
    {
        cell.SceneObject.SetActive(false);
        int k = TemplateOf(cell);
        if (!cellPool.TryGetValue(k, out var stack)) cellPool[k] = stack = new Stack<TQCell>();
        stack.Push(cell);
    }

    protected override void TryFullFill() => lines.Fill();

    /// <summary>Rebuilds the view for a new count from data index 1; the target index is not used.</summary>
    public override void RefillCells(int count, int targetIndex)
    {
        EnsureSetUp();
        if (!Ready) return;
        if (lines.Refill(count)) StopScrollMovement();
    }

    public override void SetTotalCount(int count)
    {
        lines.SetTotalCount(count);
        if (Ready) lines.SetContentLength(count);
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

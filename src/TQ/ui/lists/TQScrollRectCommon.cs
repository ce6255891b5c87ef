namespace TQ;

/// <summary>
/// The general recycling scroll view: cells of one size from one template, <see cref="perLineNum"/> side by side
/// in each line, lines along the scroll axis, vertical or horizontal, in normal or reverse order (a reverse
/// vertical list starts at the bottom of its content, a reverse horizontal one at the right). Each frame it works
/// out from the content's position which lines the viewport shows, pools the cells that fell out of that range
/// and adds cells for the data indices that came into it.
/// </summary>
public class TQScrollRectCommon : TQScrollRectBase
{
    public TQCell tqCell;
    public int topRecoveryOffset;
    public int downRecoveryOffset;
    public TQUIDirection direction;
    public bool reverse;
    readonly Stack<TQCell> cellPool = new();
    readonly List<TQCell> activeCells = new();
    int instantiateCount;
    int totalCount;
    int tmpTotalCount;
    public float cellWidth;
    public float cellHeight;
    int minIdx, maxIdx;
    int tmpMinIdx, tmpMaxIdx;
    int maxLine;
    Vector2 curAnchoredPosition;
    public int perLineNum = 1;

    // The mode the content was anchored for; a screen built in code may set the mode after the component exists.
    (TQUIDirection direction, bool reverse)? anchoredMode;
    bool sizeReported;

    /// <summary>Copies made so far.</summary>
    public int InstantiateCount => instantiateCount;
    public int ActiveCount => activeCells.Count;
    public IReadOnlyList<TQCell> ActiveCells => activeCells;
    public int PooledCount => cellPool.Count;
    public int TotalCount => totalCount;

    public float CellWidth { get => cellWidth; set => SetCellWidth(value); }
    public float CellHeight { get => cellHeight; set => SetCellHeight(value); }

    public void SetCellWidth(float width)
    {
        if (!AcceptSize(width)) return;
        cellWidth = width;
        UpdateAllCellPosition();
    }

    public void SetCellHeight(float height)
    {
        if (!AcceptSize(height)) return;
        cellHeight = height;
        UpdateAllCellPosition();
    }

    static bool AcceptSize(float size)
    {
        if (size > 0 && float.IsFinite(size)) return true;
        TQLog.LogError("[TQScrollRectCommon] cell size must be above 0, not {0}", size);
        return false;
    }

    public void SetPerLineNum(int count)
    {
        if (count < 1)
        {
            TQLog.LogError("[TQScrollRectCommon] cells per line must be at least 1, not {0}", count);
            return;
        }
        perLineNum = count;
        UpdateAllCellPosition();
    }

    public void SetTopRecoveryOffset(int offset) { topRecoveryOffset = offset; UpdateAllCellPosition(); }
    public void SetDownRecoveryOffset(int offset) { downRecoveryOffset = offset; UpdateAllCellPosition(); }
    public int GetTopRecoveryOffset() => topRecoveryOffset;
    public int GetDownRecoveryOffset() => downRecoveryOffset;

    public void StopMovement() => StopScrollMovement();

    int PerLine => Math.Max(1, perLineNum);
    bool Vertical => direction == TQUIDirection.Vertical;
    float CellSize => Vertical ? cellHeight : cellWidth;
    float ViewportExtent => Vertical ? ViewPortTrans.Rect.Height : ViewPortTrans.Rect.Width;

    protected override bool SetUp()
    {
        if (tqCell is null || !tqCell.Alive) return false;
        Hide(tqCell);
        AnchorContent();
        return true;
    }

    Vector2 ContentPoint => (Vertical, reverse) switch
    {
        (true, false) => new Vector2(0, 1),
        (true, true) => Vector2.Zero,
        (false, false) => Vector2.Zero,
        _ => Vector2.One,
    };

    // The content's anchors and pivot are one point, chosen by the mode; a horizontal reverse list starts at (1, 1).
    void AnchorContent()
    {
        var content = ContentTrans;
        var point = ContentPoint;
        content.AnchorMax = point;
        content.AnchorMin = point;
        content.Pivot = point;
        content.AnchoredPosition = StartPosition;
        anchoredMode = (direction, reverse);
    }

    Vector2 StartPosition => !Vertical && reverse ? Vector2.One : Vector2.Zero;

    int LineOf(int d) => (int)MathF.Ceiling(d / (float)PerLine);
    int SlotOf(int d) => (d - 1) % PerLine;

    public float GetPositionXByIndex(int index)
    {
        float c = CellSize, t = topRecoveryOffset;
        int line = LineOf(index), slot = SlotOf(index);
        if (Vertical) return ViewPortTrans.Rect.Width / PerLine * (slot + 0.5f);
        return reverse ? -(c * (line - 0.5f) + t) : c * (line - 0.5f) + t;
    }

    public float GetPositionYByIndex(int index)
    {
        float c = CellSize, t = topRecoveryOffset;
        int line = LineOf(index), slot = SlotOf(index);
        if (Vertical) return reverse ? c * (line - 0.5f) + t : -(c * (line - 0.5f) + t);
        float h = ViewPortTrans.Rect.Height;
        return reverse ? -(h / PerLine * (slot + 0.5f)) : h - h / PerLine * (slot + 0.5f);
    }

    Vector2 PositionOf(int index) => new(GetPositionXByIndex(index), GetPositionYByIndex(index));

    Vector2 CellAnchor => (Vertical, reverse) switch
    {
        (true, false) => new Vector2(0, 1),
        (false, true) => Vector2.One,
        _ => Vector2.Zero,
    };

    // A zero or negative cell size would put every line at one place: the view stays empty and says so once.
    bool SizeUsable()
    {
        float c = CellSize;
        if (c > 0 && float.IsFinite(c)) { sizeReported = false; return true; }
        if (!sizeReported) TQLog.LogError("[TQScrollRectCommon] cell size must be above 0, not {0}", c);
        sizeReported = true;
        return false;
    }

    void CalculateIndex()
    {
        var content = ContentTrans;
        float c = CellSize, t = topRecoveryOffset;
        float p = Vertical ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
        float e = MathF.Floor(ViewportExtent);
        float first, last;
        if (Vertical != reverse)
        {
            // vertical, and horizontal reverse: later lines come into view as the content's coordinate grows
            first = MathF.Ceiling((p - t) / c);
            last = MathF.Ceiling((p - t + e) / c);
        }
        else
        {
            first = MathF.Ceiling(-(p + t) / c);
            last = MathF.Ceiling((e - (p + t)) / c);
        }
        tmpMinIdx = Math.Max(1, ToLine(first));
        tmpMaxIdx = Math.Min(maxLine, ToLine(last));
    }

    static int ToLine(float v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    protected override void TryFullFill()
    {
        if (!SizeUsable()) return;
        CalculateIndex();
        int n = PerLine;
        int first = (tmpMinIdx - 1) * n + 1;
        int last = Math.Min(tmpMaxIdx * n, totalCount);
        if (minIdx == 0)
        {
            minIdx = tmpMinIdx;
            maxIdx = tmpMaxIdx;
            tmpTotalCount = totalCount;
            for (int d = first; d <= last; d++) TryStartAdd(d, false);
        }
        else if (tmpMinIdx != minIdx || tmpMaxIdx != maxIdx || tmpTotalCount != totalCount)
        {
            for (int i = activeCells.Count - 1; i >= 0; i--)
            {
                var cell = activeCells[i];
                if (cell.Alive && (cell.dataIndex < first || cell.dataIndex > last)) Pool(cell);
            }
            bool towardStart = minIdx > tmpMinIdx;
            for (int d = first; d <= last; d++)
                if (!Shows(d)) TryStartAdd(d, towardStart);
            minIdx = tmpMinIdx;
            maxIdx = tmpMaxIdx;
            tmpTotalCount = totalCount;
        }
        AnchoredPositionChange();
    }

    bool Shows(int dataIndex)
    {
        for (int i = 0; i < activeCells.Count; i++)
            if (activeCells[i].Alive && activeCells[i].dataIndex == dataIndex) return true;
        return false;
    }

    void TryStartAdd(int index, bool addMin)
    {
        if (totalCount == 0) return;
        var position = PositionOf(index);
        var cell = GetCell();
        NameCell(cell, index);
        cell.dataIndex = index;
        var rt = cell.CachedRectTransform;
        var anchor = CellAnchor;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        if (addMin) activeCells.Insert(0, cell);
        else activeCells.Add(cell);
        cell.SceneObject.SetActive(true);
        Refresh(cell);
    }

    TQCell GetCell() => cellPool.Count > 0 ? cellPool.Pop() : Instantiate(tqCell, tqCell.CachedRectTransform.LocalScale, ref instantiateCount);

    void Pool(TQCell cell)
    {
        activeCells.Remove(cell);
        cell.SceneObject.SetActive(false);
        cellPool.Push(cell);
    }

    public override void SetTotalCount(int count)
    {
        totalCount = count;
        for (int i = activeCells.Count - 1; i >= Math.Max(0, count); i--) Pool(activeCells[i]);
        maxLine = (int)MathF.Ceiling(count / (float)PerLine);
        if (!Ready) return;
        var content = ContentTrans;
        float extent = ViewportExtent;
        float length = MathF.Max(extent, topRecoveryOffset + CellSize * maxLine + downRecoveryOffset);
        var size = content.SizeDelta;
        if (Vertical) size.Y = length; else size.X = length;
        content.SizeDelta = size;

        float ev = MathF.Floor(extent);
        var p = content.AnchoredPosition;
        switch (Vertical, reverse)
        {
            case (true, false): if (p.Y > length - ev) p.Y = length - ev; break;
            case (true, true): if (p.Y < ev - length) p.Y = ev - length; break;
            case (false, false): if (p.X < ev - length) p.X = ev - length; break;
            default: if (p.X > length - ev) p.X = length - ev; break;
        }
        content.AnchoredPosition = p;
    }

    public override void RefillCells(int count, int targetIndex)
    {
        EnsureSetUp();
        if (!Ready) return;
        if (anchoredMode != (direction, reverse)) AnchorContent();
        SetTotalCount(count);
        if (activeCells.Count > 0)
        {
            for (int i = activeCells.Count - 1; i >= 0; i--) Pool(activeCells[i]);
            StopScrollMovement();
        }
        minIdx = maxIdx = 0;
        if (targetIndex >= 1) MoveToIndex(targetIndex);
        TryFullFill();
        AnchoredPositionChange();
    }

    /// <summary>Scrolls so that the line of <paramref name="index"/> starts the view, or to the end when the rest does not fill it; below 1 counts as 1.</summary>
    public override void MoveToIndex(int index)
    {
        if (index > totalCount || !Ready || !SizeUsable()) return;
        index = Math.Max(1, index);
        var content = ContentTrans;
        float contentExtent = Vertical ? content.Rect.Height : content.Rect.Width;
        float m = MathF.Min(CellSize * MathF.Floor((index - 1) / (float)PerLine), contentExtent - ViewportExtent);
        var p = content.AnchoredPosition;
        switch (Vertical, reverse)
        {
            case (true, false): p.Y = m; break;
            case (true, true): p.Y = -m; break;
            case (false, false): p.X = -m; break;
            default: p.X = m; break;
        }
        content.AnchoredPosition = p;
    }

    /// <summary>
    /// The scripts removed data item <paramref name="index"/>. When the list shows its last item and every shown
    /// item lies after the removed one, the cells keep their items: their data indices go down by one, and they
    /// move to and are named after their new indices (the content is pulled back a line at the end).
    /// </summary>
    public override void RemoveCell(int index)
    {
        if (totalCount <= 0) return;
        if (activeCells.Count > 0 && HighestShown() == totalCount && LowestShown() > index)
        {
            foreach (var cell in activeCells)
            {
                if (!cell.Alive) continue;
                cell.dataIndex -= 1;
                NameCell(cell, cell.dataIndex);
            }
            UpdateAllCellPosition();
        }
        SetTotalCount(totalCount - 1);
        TryFullFill();
        RefreshAll();
    }

    int LowestShown()
    {
        int low = int.MaxValue;
        foreach (var c in activeCells) if (c.Alive) low = Math.Min(low, c.dataIndex);
        return low;
    }

    int HighestShown()
    {
        int high = int.MinValue;
        foreach (var c in activeCells) if (c.Alive) high = Math.Max(high, c.dataIndex);
        return high;
    }

    /// <summary>Puts every active cell where its data index belongs; anchors, line count and content size are left alone.</summary>
    public void UpdateAllCellPosition()
    {
        if (!Ready || !(CellSize > 0)) return;
        foreach (var cell in activeCells)
            if (cell.Alive) cell.CachedRectTransform.AnchoredPosition = PositionOf(cell.dataIndex);
    }

    public override void AnchoredPositionChange()
    {
        var content = ContentTrans;
        if (content is null) return;
        var p = content.AnchoredPosition;
        if (MathF.Abs(curAnchoredPosition.X - p.X) >= 1 || MathF.Abs(curAnchoredPosition.Y - p.Y) >= 1)
        {
            curAnchoredPosition = p;
            OnAnchoredPositionAction?.Invoke(p.X, p.Y);
        }
    }

    public override void ClearCells()
    {
        for (int i = activeCells.Count - 1; i >= 0; i--) Pool(activeCells[i]);
        if (Ready) ContentTrans.AnchoredPosition = StartPosition;
        minIdx = maxIdx = 0;
    }

    public override void RefreshAll() => RefreshCells(activeCells);

    public override void SetSelected(int index) => Select(activeCells, index);
}

namespace TQ;

/// <summary>What a view that fills lines at the two ends of its active run gives the run.</summary>
internal interface IGridLinesOwner
{
    int PreLineCount { get; }
    float TopRecoveryOffset { get; }
    float DownRecoveryOffset { get; }
    bool Horizontal { get; }
    float LineSize { get; }
    /// <summary>The gap between lines now (the pitch keeps the gap it was measured with).</summary>
    float Spacing { get; }
    float CellSize { get; }
    RectTransform Content { get; }
    /// <summary>The viewport's size delta on the scroll axis.</summary>
    float ViewportExtent { get; }
    /// <summary>A cell for the data index (pooled or new), or none when it cannot be had.</summary>
    TQCell Take(int dataIndex);
    /// <summary>Deactivates a cell that left the run and pools it.</summary>
    void Release(TQCell cell);
    /// <summary>The cell was given its data index (the views that name their cells name it here).</summary>
    void Named(TQCell cell);
    void Refresh(TQCell cell);
}

/// <summary>
/// The active run of a line-filling view: consecutive data indices in list order, the first line first. One fill
/// step adds a cell at the start side or the end side when the viewport (with its margins) reaches past the
/// run, or culls a line (or at the end, one cell) that lies wholly outside; <see cref="Fill"/> repeats steps
/// until nothing changes, at most count + 1 of them. The slot of a cell is the fill counter of the line end it
/// is added at, so the first and last lines are kept complete while data exist for them. Culling takes whole
/// lines at both ends: a line end left short would be completed again by the next step.
/// </summary>
internal sealed class GridLines
{
    readonly IGridLinesOwner owner;

    public readonly List<TQCell> Active = new();
    public int TotalCount;
    public int TopFillCount;
    public int BottomFillCount;

    public GridLines(IGridLinesOwner owner) => this.owner = owner;

    int N => Math.Max(1, owner.PreLineCount);

    /// <summary>The 0-based line of data index d: ceil(d / n) − 1.</summary>
    public int LineIndex(int d) => (d + N - 1) / N - 1;

    public int TotalLines(int count) => count <= 0 ? 0 : (count + N - 1) / N;

    public Vector2 Position(int dataIndex, int slot)
    {
        float along = -owner.LineSize * LineIndex(dataIndex), across = owner.CellSize * slot;
        return owner.Horizontal ? new Vector2(along, across) : new Vector2(across, along);
    }

    float Along(TQCell cell) => owner.Horizontal ? cell.AnchoredPosition.X : cell.AnchoredPosition.Y;
    float ContentAlong => owner.Horizontal ? owner.Content.AnchoredPosition.X : owner.Content.AnchoredPosition.Y;

    /// <summary>The content's length on the scroll axis for <paramref name="count"/> items: its lines less one gap.</summary>
    public void SetContentLength(int count)
    {
        var content = owner.Content;
        float length = owner.LineSize * TotalLines(count) - owner.Spacing;
        var size = content.SizeDelta;
        if (owner.Horizontal) size.X = length; else size.Y = length;
        content.SizeDelta = size;
    }

    public void Fill()
    {
        int limit = TotalCount + 1;
        for (int i = 0; i < limit && CheckBorder(); i++) { }
    }

    bool CheckBorder()
    {
        if (Active.Count == 0)
        {
            TryStartAdd(1);
            return false;
        }
        float c = ContentAlong, t = owner.TopRecoveryOffset, d = owner.DownRecoveryOffset;
        float a = Along(Active[0]) + c;
        if (a < t && TryAddUp()) return true;
        if (TopFillCount < N && TryAddUp()) return true;
        float b = Along(Active[^1]) - owner.LineSize + c;
        if (b > -owner.ViewportExtent - d && TryAddDown()) return true;
        if (BottomFillCount < N && TryAddDown()) return true;
        if (Active.Count <= N) return false;
        if (NeedCull(Active[0], 0))
        {
            CullLineUp();
            return true;
        }
        if (NeedCull(Active[^1], Active.Count - 1))
        {
            CullLineDown();
            return true;
        }
        return false;
    }

    bool NeedCull(TQCell cell, int listPosition)
    {
        double c = ContentAlong, pos = Along(cell);
        if (listPosition == 0 && owner.TopRecoveryOffset + 0.01 < pos - owner.LineSize + c) return true;
        if (-(double)owner.ViewportExtent - (owner.DownRecoveryOffset + 0.01) > pos + c) return true;
        return cell.dataIndex > TotalCount;
    }

    void CullLineUp()
    {
        for (int p = TopFillCount - 1; p >= 0; p--)
        {
            Pool(Active[p]);
            TopFillCount--;
            if (TopFillCount == 0)
            {
                TopFillCount = N;
                break;
            }
        }
    }

    void CullLineDown()
    {
        for (int p = Active.Count - 1; p >= 0; p--)
        {
            Pool(Active[p]);
            BottomFillCount--;
            if (BottomFillCount <= 0)
            {
                BottomFillCount = N;
                break;
            }
        }
    }

    /// <summary>Starts the run with data index <paramref name="dataIndex"/>, the first of its line, at slot 0.</summary>
    bool TryStartAdd(int dataIndex)
    {
        if (TotalCount == 0) return false;
        var cell = owner.Take(dataIndex);
        if (cell is null) return false;
        cell.dataIndex = dataIndex;
        owner.Named(cell);
        TopFillCount = 1;
        cell.AnchoredPosition = Position(dataIndex, 0);
        Active.Add(cell);
        cell.SceneObject.SetActive(true);
        owner.Refresh(cell);
        return true;
    }

    bool TryAddUp()
    {
        int d = Active[0].dataIndex;
        if (d == 1 && (TopFillCount == N || TotalCount == Active.Count)) return false;
        int index;
        if (TopFillCount == N) index = d - N;
        else if (TopFillCount > 0) index = d + TopFillCount;
        else index = d - N;
        // Only the first line of the data can be short, and it is built from its first cell: past the count nothing is added.
        if (index < 1 || index > TotalCount) return false;
        var cell = owner.Take(index);
        if (cell is null) return false;
        if (TopFillCount == N) TopFillCount = 0;
        cell.dataIndex = index;
        cell.AnchoredPosition = Position(index, TopFillCount);
        cell.SceneObject.SetActive(true);
        owner.Named(cell);
        if (TopFillCount >= Active.Count) Active.Add(cell);
        else Active.Insert(TopFillCount, cell);
        TopFillCount++;
        owner.Refresh(cell);
        return true;
    }

    bool TryAddDown()
    {
        int d = Active[^1].dataIndex;
        if (d >= TotalCount) return false;
        var cell = owner.Take(d + 1);
        if (cell is null) return false;
        if (BottomFillCount == N) BottomFillCount = 0;
        cell.dataIndex = d + 1;
        owner.Named(cell);
        cell.AnchoredPosition = Position(d + 1, BottomFillCount);
        Active.Add(cell);
        cell.SceneObject.SetActive(true);
        BottomFillCount++;
        owner.Refresh(cell);
        return true;
    }

    public void Pool(TQCell cell)
    {
        Active.Remove(cell);
        owner.Release(cell);
    }

    public void PoolAll()
    {
        while (Active.Count > 0) Pool(Active[0]);
    }

    /// <summary>
    /// Starts again for <paramref name="count"/> items: every cell pooled (the first first), the content back at
    /// (0, 0) and sized for the count, and one fill step, which shows the first cell. True when cells were active.
    /// </summary>
    public bool Refill(int count)
    {
        TotalCount = count;
        TopFillCount = BottomFillCount = 0;
        bool hadCells = Active.Count > 0;
        PoolAll();
        owner.Content.AnchoredPosition = Vector2.Zero;
        SetContentLength(count);
        Fill();
        return hadCells;
    }

    /// <summary>Pools every cell and puts the content back at its start; the count and the content's length stay.</summary>
    public void Clear()
    {
        PoolAll();
        owner.Content.AnchoredPosition = Vector2.Zero;
        TopFillCount = BottomFillCount = 0;
    }

    /// <summary>
    /// Lowers the count, pooling the cells at the list positions from the last down to the new count and keeping
    /// the end lines' counters with them.
    /// </summary>
    public void SetTotalCount(int count)
    {
        TotalCount = count;
        for (int p = Active.Count - 1; p >= Math.Max(0, count); p--)
        {
            Pool(Active[p]);
            if (BottomFillCount > 0) BottomFillCount--;
            else if (N >= count) TopFillCount--;
            else BottomFillCount = N - 1;
        }
    }

    /// <summary>
    /// Pools the run and starts it again at the line of <paramref name="dataIndex"/> (the line before when that one
    /// is the short last line), so that a jump costs the cells of the view, not those on the way.
    /// </summary>
    public void RestartAt(int dataIndex)
    {
        PoolAll();
        TopFillCount = BottomFillCount = 0;
        int line = LineIndex(dataIndex);
        if (line > 0 && (line + 1) * N > TotalCount) line--;
        TryStartAdd(line * N + 1);
    }

    public bool Shows(int dataIndex) => Active.Count > 0 && Active[0].dataIndex <= dataIndex && dataIndex <= Active[^1].dataIndex;
}

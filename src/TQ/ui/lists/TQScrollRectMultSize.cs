namespace TQ;

/// <summary>
/// The recycling scroll view for single-file lists whose cells differ in size, such as chat lines: the script
/// sizes each cell in its refresh callback, and the view puts every cell against its neighbour, its size plus
/// <see cref="spacing"/> away, and lengthens the content as cells reach its end. It adds or culls one cell per
/// fill step at either end of its run. A cell's position is its leading edge in the list's direction.
/// </summary>
public class TQScrollRectMultSize : TQScrollRectBase
{
    public TQCell tqCell;
    public float spacing;
    public float topRecoveryOffset;
    public float downRecoveryOffset;
    public TQUIDirection direction;
    public bool reverse;
    readonly Stack<TQCell> cellPool = new();
    readonly List<TQCell> activeCells = new();
    int instantiateCount;
    int totalCount;

    public int InstantiateCount => instantiateCount;
    public int ActiveCount => activeCells.Count;
    public int PooledCount => cellPool.Count;
    public IReadOnlyList<TQCell> ActiveCells => activeCells;
    public int TotalCount => totalCount;

    bool Horizontal => direction == TQUIDirection.Horizontal;

    /// <summary>+1 when the list grows toward +x or +y, −1 toward −x or −y.</summary>
    float Growth => Horizontal != reverse ? 1f : -1f;

    float SizeOf(TQCell cell) => Horizontal ? cell.Width : cell.Height;
    float PositionOf(TQCell cell) => Horizontal ? cell.AnchoredPosition.X : cell.AnchoredPosition.Y;
    void Place(TQCell cell, float position) => cell.AnchoredPosition = Horizontal ? new Vector2(position, 0) : new Vector2(0, position);
    float Trailing(TQCell cell) => PositionOf(cell) + Growth * SizeOf(cell);
    float ContentPosition => Horizontal ? ContentTrans.AnchoredPosition.X : ContentTrans.AnchoredPosition.Y;
    float ViewportExtent => Horizontal ? ViewPortTrans.SizeDelta.X : ViewPortTrans.SizeDelta.Y;

    float ContentLength
    {
        get => Horizontal ? ContentTrans.SizeDelta.X : ContentTrans.SizeDelta.Y;
        set
        {
            var size = ContentTrans.SizeDelta;
            if (Horizontal) size.X = value; else size.Y = value;
            ContentTrans.SizeDelta = size;
        }
    }

    protected override bool SetUp()
    {
        if (tqCell is null || !tqCell.Alive) return false;
        Hide(tqCell);
        return true;
    }

    protected override void TryFullFill()
    {
        int limit = totalCount + 1;
        for (int i = 0; i < limit && CheckBorder(); i++) { }
    }

    bool CheckBorder()
    {
        if (activeCells.Count == 0)
        {
            TryStartAdd();
            return false;
        }
        float c = ContentPosition, t = topRecoveryOffset, d = downRecoveryOffset, s = spacing, v = ViewportExtent;
        // The list grows toward -axis when Growth is -1 (vertical, horizontal reverse), toward +axis otherwise.
        bool down = Growth < 0;
        float p = PositionOf(activeCells[0]) + c;
        if ((down ? p < t : p > -t) && TryAddUp()) return true;
        float e = Trailing(activeCells[^1]);
        if ((down ? e - s + c > -(v + d) : e + s + c < v + d) && TryAddDown()) return true;
        if (activeCells.Count < 2) return false;
        if (NeedCull(activeCells[0], 0))
        {
            Pool(activeCells[0]);
            return true;
        }
        if (NeedCull(activeCells[^1], activeCells.Count - 1))
        {
            Pool(activeCells[^1]);
            return true;
        }
        return false;
    }

    bool NeedCull(TQCell cell, int listPosition)
    {
        double c = ContentPosition, t = topRecoveryOffset, d = downRecoveryOffset, s = spacing, v = ViewportExtent;
        double trailing = Trailing(cell), q = PositionOf(cell) + c;
        bool down = Growth < 0;
        if (listPosition == 0 && (down ? t + 0.01 < trailing - s + c : trailing + s + c < -(t + 0.01))) return true;
        if (down ? -v - (d + 0.01) > q : q > v + 0.01 + d) return true;
        return cell.dataIndex > totalCount;
    }

    TQCell GetCell() => cellPool.Count > 0 ? cellPool.Pop() : Instantiate(tqCell, Vector3.One, ref instantiateCount);

    void Pool(TQCell cell)
    {
        activeCells.Remove(cell);
        cell.SceneObject.SetActive(false);
        cellPool.Push(cell);
    }

    /// <summary>Gives a taken cell its data index and lets the script fill and size it.</summary>
    TQCell Fill(int dataIndex)
    {
        var cell = GetCell();
        cell.dataIndex = dataIndex;
        NameCell(cell, dataIndex);
        cell.SceneObject.SetActive(true);
        Refresh(cell);
        return cell;
    }

    void TryStartAdd()
    {
        if (totalCount <= 0) return;
        var cell = Fill(1);
        Place(cell, 0);
        ContentLength += SizeOf(cell) + spacing;
        activeCells.Add(cell);
    }

    bool TryAddUp()
    {
        var first = activeCells[0];
        if (first.dataIndex <= 1) return false;
        var cell = Fill(first.dataIndex - 1);
        Place(cell, PositionOf(first) - Growth * (SizeOf(cell) + spacing));
        activeCells.Insert(0, cell);
        return true;
    }

    bool TryAddDown()
    {
        var last = activeCells[^1];
        if (last.dataIndex >= totalCount) return false;
        var cell = Fill(last.dataIndex + 1);
        float n = SizeOf(cell);
        float position = PositionOf(last) + Growth * (SizeOf(last) + spacing);
        Place(cell, position);
        // Lengthen only when the new cell's middle reaches the content's end: cells added again after a cull do not lengthen it twice.
        if (Growth * position + (n + spacing) / 2 >= ContentLength) ContentLength += n + spacing;
        activeCells.Add(cell);
        return true;
    }

    /// <summary>Refreshes every active cell; a cell whose size changed moves the cells after it and changes the content's length.</summary>
    public override void RefreshAll()
    {
        int count = activeCells.Count;
        for (int i = 0; i < count && i < activeCells.Count; i++)
        {
            var cell = activeCells[i];
            float before = SizeOf(cell) + spacing;
            Refresh(cell);
            float delta = SizeOf(cell) + spacing - before;
            if (delta == 0) continue;
            for (int k = i + 1; k < activeCells.Count; k++) Place(activeCells[k], PositionOf(activeCells[k]) + Growth * delta);
            ContentLength += delta;
        }
    }

    /// <summary>Rebuilds the view for a new count from data index 1; the target index is not used.</summary>
    public override void RefillCells(int count, int targetIndex)
    {
        EnsureSetUp();
        if (!Ready) return;
        totalCount = count;
        if (activeCells.Count > 0)
        {
            while (activeCells.Count > 0) Pool(activeCells[0]);
            StopScrollMovement();
        }
        ContentTrans.AnchoredPosition = Vector2.Zero;
        ContentLength = 0;
        TryFullFill();
    }

    public override void SetTotalCount(int count)
    {
        totalCount = count;
        for (int i = activeCells.Count - 1; i >= Math.Max(0, count); i--) Pool(activeCells[i]);
    }

    public override void ClearCells()
    {
        while (activeCells.Count > 0) Pool(activeCells[0]);
        if (!Ready) return;
        ContentTrans.AnchoredPosition = Vector2.Zero;
        ContentLength = 0;
    }

    public override void SetSelected(int index) => Select(activeCells, index);
    public override void AnchoredPositionChange() { }
}

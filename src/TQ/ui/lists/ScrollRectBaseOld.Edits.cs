using System.Collections;

namespace TQ;

// What the scripts call to show a list: the count, refills aligned to the start or the end of the view (at once
// or one cell or line per interval of frames), a glide to a cell, one item added or removed, clear, refresh and
// select. Refills and edits work only on the cell window and the content's position.
public abstract partial class ScrollRectBaseOld
{
    static readonly WaitForEndOfFrame endOfFrame = new();
    Coroutine startRefill, endRefill;

    public void SetTotalCount(int count) => totalCount = count;
    public int GetTotalCount() => totalCount;
    public int GetSelectedIndex() => selectedIndex;

    public void AddOnvalueChangedFunc(Action<Vector2> callback) => onValueChanged = callback;
    public void AddOnInstantiateCellAction(Action<SceneObject> callback) => luaInstantiateCellAction = callback;
    public void AddRefreshAction(Action<int, int> callback) => luaRefreshAction = callback;
    public void AddSetSelectedAction(Action<bool, int> callback) => luaSetSelectedAction = callback;

    float AxisExtent => directionSign == -1 ? ViewRect.Rect.Height : ViewRect.Rect.Width;

    void SetAxisPosition(float value)
    {
        var p = content.AnchoredPosition;
        if (directionSign == -1) p.Y = value; else p.X = value;
        content.AnchoredPosition = p;
    }

    void ParkWindow()
    {
        for (int p = cellEndIndex - cellStartIndex - 1; p >= 0; p--)
        {
            if (p >= content.ChildCount) continue;
            CacheCell(GetCell(content.GetChild(p).SceneObject));
        }
    }

    /// <summary>The first data index of a start-aligned refill for item number n: the start of the line holding data index n − 1.</summary>
    protected internal int StartOf(int n)
    {
        int count = ContentConstraintCount;
        if (n < 1 || n <= count) return 0;
        int r = n % count;
        return r != 0 ? n - r : n - count;
    }

    /// <summary>
    /// The first data index of a start-aligned refill for item number n, an item past the count taken as the last:
    /// a window started past the count could place nothing at its end and nothing before it.
    /// </summary>
    int RefillStart(int n) => StartOf(Math.Min(n, Math.Max(0, totalCount)));

    /// <summary>
    /// Where an end-aligned refill <paramref name="offset"/> from the end starts filling backwards: kept within the
    /// list, so an offset past the count fills from item 0 and a negative one from the end.
    /// </summary>
    int RefillEnd(int offset) => Math.Clamp(totalCount - offset, 0, Math.Max(0, totalCount));

    /// <summary>Rebuilds the window so that the line holding data index <paramref name="itemNumber"/> − 1 starts the view.</summary>
    public void RefillCells(int itemNumber = 0)
    {
        if (content is null || !content.Alive) return;
        StopMovement();
        ParkWindow();
        cellStartIndex = cellEndIndex = RefillStart(itemNumber);
        curTopIndex = curBottomIndex = 0;
        float sizeToFill = AxisExtent, filled = 0;
        if (sizeToFill > 0)
        {
            bool done = false;
            while (!done)
            {
                float s = NewItemAtEnd();
                filled += s;
                if (filled >= sizeToFill) done = true;
                else if (s <= 0) break;
            }
            while (!done)
            {
                float s = NewItemAtStart();
                if (s <= 0) break;
                filled += s;
                if (filled >= sizeToFill) break;
            }
        }
        SetAxisPosition(0);
    }

    /// <summary>Rebuilds the window so that it ends before data index total − <paramref name="offset"/>, its last cell meeting the view's end.</summary>
    public void RefillCellsFromEnd(int offset = 0)
    {
        if (content is null || !content.Alive) return;
        StopMovement();
        ParkWindow();
        cellStartIndex = cellEndIndex = RefillEnd(offset);
        curTopIndex = curBottomIndex = 0;
        if (totalCount >= 0 && ContentConstraintCount != 1) Log.Warning("FromEnd ContentConstraintCount should be 1");
        float sizeToFill = AxisExtent, filled = 0;
        if (sizeToFill > 0)
        {
            bool done = false;
            while (!done)
            {
                float s = NewItemAtStart();
                filled += s;
                if (filled >= sizeToFill) done = true;
                else if (s <= 0) break;
            }
            while (!done)
            {
                float s = NewItemAtEnd();
                if (s <= 0) break;
                filled += s;
                if (filled >= sizeToFill) break;
            }
        }
        AlignEnd(filled, sizeToFill);
    }

    void AlignEnd(float filled, float sizeToFill)
    {
        float dist = MathF.Max(0, filled - sizeToFill);
        SetAxisPosition(directionSign == -1 ? dist : -dist);
    }

    /// <summary>A start-aligned refill that places one cell per <paramref name="interval"/> frames.</summary>
    public void RefillCellsForFrame(int interval, int itemNumber)
    {
        if (!SceneObject.ActiveInHierarchy || content is null || !content.Alive) return;
        StopMovement();
        ParkWindow();
        cellStartIndex = cellEndIndex = RefillStart(itemNumber);
        curTopIndex = curBottomIndex = 0;
        SetAxisPosition(0);
        if (startRefill is not null) StopCoroutine(startRefill);
        startRefill = StartCoroutine(StartAlignedRefill(interval));
    }

    /// <summary>An end-aligned refill that places one line per <paramref name="interval"/> frames.</summary>
    public void RefiilCellsFromEndForFrame(int interval, int offset)
    {
        if (!SceneObject.ActiveInHierarchy || content is null || !content.Alive) return;
        StopMovement();
        ParkWindow();
        cellStartIndex = cellEndIndex = RefillEnd(offset);
        curTopIndex = curBottomIndex = 0;
        if (totalCount >= 0 && ContentConstraintCount != 1) Log.Warning("RefillFromEnd ContentConstraintCount should be 1");
        if (endRefill is not null) StopCoroutine(endRefill);
        endRefill = StartCoroutine(EndAlignedRefill(interval));
    }

    static IEnumerator Wait(int interval)
    {
        for (int i = 0; i < interval; i++) yield return endOfFrame;
    }

    IEnumerator StartAlignedRefill(int interval)
    {
        float sizeToFill = AxisExtent, filled = 0;
        bool atEnd = true;
        int count = ContentConstraintCount;
        while (filled < sizeToFill)
        {
            if (atEnd)
            {
                if (totalCount >= 0 && cellEndIndex >= totalCount) { atEnd = false; continue; }
                int n = count - (cellEndIndex - cellStartIndex) % count;
                float size = 0;
                for (int i = 0; i < n; i++)
                {
                    var cell = InstantiateNextItem(cellEndIndex);
                    if (cell is null) break;
                    size = GetSize(cell);
                    cellEndIndex++;
                    if (totalCount >= 0 && cellEndIndex >= totalCount) break;
                    yield return Wait(interval);
                }
                endThreshold = size * 1.5f;
                if (startThreshold < 0) startThreshold = size * 1.5f;
                if (size <= 0) atEnd = false;
                filled += size;
            }
            else
            {
                if (totalCount >= 0 && cellStartIndex - count < 0) yield break;
                float size = 0;
                for (int i = 0; i < count; i++)
                {
                    var cell = InstantiateNextItem(cellStartIndex - 1);
                    if (cell is null) yield break;
                    cellStartIndex--;
                    cell.SetAsFirstSibling();
                    size = GetSize(cell);
                    yield return Wait(interval);
                }
                startThreshold = size * 1.5f;
                if (endThreshold < 0) endThreshold = size * 1.5f;
                Shift(GetVector(size));
                if (size <= 0) yield break;
                filled += size;
            }
        }
    }

    IEnumerator EndAlignedRefill(int interval)
    {
        float sizeToFill = AxisExtent, filled = 0;
        bool atStart = true;
        while (filled < sizeToFill)
        {
            float s;
            if (atStart)
            {
                s = NewItemAtStart();
                if (s <= 0) atStart = false;
                yield return Wait(interval);
            }
            else
            {
                s = NewItemAtEnd();
                if (s <= 0) break;
                yield return Wait(interval);
            }
            filled += s;
        }
        AlignEnd(filled, sizeToFill);
        // The springs that pulled the growing content back while it was built leave a velocity: without this stop it
        // would carry the list away from the end it was just aligned to.
        StopMovement();
    }

    /// <summary>With alignFlag, a start-aligned refill at data index <paramref name="index"/> + 1; else an end-aligned one <paramref name="index"/> from the end.</summary>
    public void ScrollToCellImmediately(int index, bool alignFlag)
    {
        RefreshRealShowIndex();
        if (alignFlag) RefillCells(index);
        else RefillCellsFromEnd(index);
    }

    /// <summary>
    /// Glides the content at <paramref name="speed"/> units a second (game time) until the cell of data index
    /// <paramref name="index"/> is aligned: its leading edge with the view's (alignFlag) or its trailing edge with
    /// the view's. The window follows each move, so a target outside it is reached; a drag pauses the glide. A cell
    /// too near an end of the list to be aligned so is glided to as far as the list goes (not when unrestricted).
    /// </summary>
    public void ScrollToCell(int index, float speed, bool alignFlag)
    {
        if (!(speed > 0) || totalCount >= 0 && (index < 0 || index >= totalCount)) return;
        if (!SceneObject.ActiveInHierarchy) return;
        StopAllCoroutines();
        startRefill = endRefill = null;
        StartCoroutine(ScrollToCellRoutine(index, speed, alignFlag));
    }

    IEnumerator ScrollToCellRoutine(int index, float speed, bool alignFlag)
    {
        yield return null;
        while (true)
        {
            if (dragging)
            {
                yield return null;
                continue;
            }
            float step = Time.DeltaTime * speed, move = 0;
            bool last = false;
            if (index < cellStartIndex) move = -step;
            else if (index >= cellEndIndex) move = step;
            else
            {
                UpdateBounds(false);
                var item = GetBounds4Item(index);
                float d = directionSign switch
                {
                    1 => alignFlag ? item.Min.X - viewBounds.Min.X : item.Max.X - viewBounds.Max.X,
                    -1 => alignFlag ? viewBounds.Max.Y - item.Max.Y : viewBounds.Min.Y - item.Min.Y,
                    _ => 0,
                };
                if (totalCount >= 0 && movementType != MovementType.Unrestricted) d = Reachable(d);
                if (MathF.Abs(d) < step)
                {
                    move = d;
                    last = true;
                }
                else move = step * (d >= 0 ? 1 : -1);
            }
            if (move != 0 && !float.IsNaN(move))
            {
                Shift(GetVector(move));
                // The window follows the glide, so a cell outside it is placed and the glide can reach it; the boxes
                // are read after the layout of whatever was placed since the last canvas update.
                EnsureLayoutHasRebuilt();
                UpdateBounds(true);
            }
            if (last) break;
            yield return null;
        }
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>
    /// The part of a glide's move <paramref name="d"/> (toward the list's end when positive) that keeps the list's
    /// end or start at or past the view's edge. A cell near an end cannot be aligned: gliding on would open a gap
    /// that the elastic edge pulls back against the glide for ever, or that a clamped list is never to show. So the
    /// glide ends with the list's edge on the view's, and comes back to it if it overshot.
    /// </summary>
    float Reachable(float d)
    {
        if (d > 0 && cellEndIndex >= totalCount)
            return MathF.Min(d, directionSign == -1 ? viewBounds.Min.Y - contentBounds.Min.Y : contentBounds.Max.X - viewBounds.Max.X);
        if (d < 0 && cellStartIndex <= 0)
            return MathF.Max(d, directionSign == -1 ? viewBounds.Max.Y - contentBounds.Max.Y : contentBounds.Min.X - viewBounds.Min.X);
        return d;
    }

    /// <summary>One more data item at the end; cells are placed while the last line or the view has room.</summary>
    public void AddCell()
    {
        RefreshRealShowIndex();
        totalCount++;
        while (IsNotFull() && NewItemAtEnd() > 0) { }
    }

    /// <summary>
    /// The scripts removed data item <paramref name="index"/>. An item before the window moves the window down by
    /// one, so the cells keep showing the same items; then exactly the cells at or past the new count are parked,
    /// so no cell is asked to show an index that no longer exists. Removing the selected item selects item 0.
    /// </summary>
    public void RemoveCell(int index, bool alignFlag = false)
    {
        if (index >= totalCount) return;
        RefreshRealShowIndex();
        if (selectedIndex == index) selectedIndex = 0;
        else if (selectedIndex > index) selectedIndex = Math.Max(0, selectedIndex - 1);
        else selectedIndex = Math.Max(0, selectedIndex);
        if (index < cellStartIndex)
        {
            cellStartIndex--;
            cellEndIndex--;
        }
        totalCount--;
        while (cellEndIndex > cellStartIndex && cellEndIndex > totalCount)
        {
            int p = cellEndIndex - cellStartIndex - 1;
            if (p >= content.ChildCount) break;
            CacheCell(GetCell(content.GetChild(p).SceneObject));
            cellEndIndex--;
        }
        if (cellStartIndex > totalCount) cellStartIndex = cellEndIndex = Math.Max(0, totalCount);
        RefreshAll();
    }

    /// <summary>Parks every cell of the window and resets the window and the selection; the count and the content's position stay.</summary>
    public void ClearCells()
    {
        if (!Application.IsPlaying) return;
        int oldStart = cellStartIndex, oldEnd = cellEndIndex;
        selectedIndex = curTopIndex = curBottomIndex = cellStartIndex = cellEndIndex = 0;
        if (content is null || !content.Alive) return;
        for (int p = Math.Min(oldEnd - oldStart, content.ChildCount) - 1; p >= 0; p--)
        {
            var record = GetCell(content.GetChild(p).SceneObject);
            if (record is not null) CacheCell(record);
        }
    }

    /// <summary>Sends every cell of the window to the refresh callback again, from the last to the first.</summary>
    public void RefreshAll()
    {
        if (!Application.IsPlaying || !IsActiveAndEnabled || content is null || !content.Alive) return;
        for (int p = Math.Min(cellEndIndex - cellStartIndex, content.ChildCount) - 1; p >= 0; p--)
        {
            var record = GetCell(content.GetChild(p).SceneObject);
            if (record is null) continue;
            record.index = cellStartIndex + p;
            luaRefreshAction?.Invoke(cellStartIndex + p, record.objectIndex);
        }
    }

    /// <summary>Stores the selection and reports it to every cell made, parked ones with the index they last showed.</summary>
    public void SetSelected(int index)
    {
        RefreshRealShowIndex();
        selectedIndex = index;
        int n = allCells.Count;
        for (int i = 0; i < n; i++) luaSetSelectedAction?.Invoke(allCells[i].index == index, allCells[i].objectIndex);
    }
}

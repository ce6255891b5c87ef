namespace TQ;

/// <summary>
/// The loop scroll rect: a self-contained scroll view (its own drag, inertia and elasticity, scrollbars and layout
/// roles) that shows a long list with a few recycled cells. Its content carries the engine's row, column or grid
/// layout group (and a size fitter), which places the cells; the component never positions a cell. The cell
/// window [<see cref="CellStartIndex"/>, <see cref="CellEndIndex"/>) are the content's children in sibling order;
/// whenever the content moves, lines are placed at an end the view has passed and parked when they lie more than
/// a threshold (1.5 cell sizes) behind it. Data indices count from 0, object indices from 1. Parked cells wait,
/// hidden, under "cache_root" and are reused last in, first out; no cell object is ever destroyed.
/// </summary>
public abstract partial class ScrollRectBaseOld : ScrollShell, ICanvasElement, ILayoutElement, ILayoutGroup, IViewportLayout
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    public TQCell tqCell;
    public bool useBar;
    protected int totalCount;
    protected float startThreshold = -1;
    protected float endThreshold = -1;
    public float rubberScale = 1;
    protected int directionSign;
    protected GridLayoutGroup gridLayout;
    float contentSpacing = -1;
    int contentConstraintCount;
    public Action<Vector2> onValueChanged;
    bool initedCacheRoot;
    readonly ParkedCells parked = new();
    protected readonly List<CellObj> allCells = new();
    readonly HashSet<CellObj> registered = new(ReferenceEqualityComparer.Instance);
    protected int objectIndex;
    protected int curTopIndex;
    protected int curBottomIndex;
    protected int cellStartIndex;
    protected int cellEndIndex;
    protected int selectedIndex;
    public Action<SceneObject> luaInstantiateCellAction;
    public Action<int, int> luaRefreshAction;
    public Action<bool, int> luaSetSelectedAction;
    public RectTransform content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1;
    public RectTransform viewport;
    public Vector2 velocity;
    RectTransform rectTrans;
    DrivenRectTransformTracker tracker;
    readonly Vector3[] m_Corners = new Vector3[4];

    /// <summary>The data index of the window's first cell.</summary>
    public int CellStartIndex => cellStartIndex;
    /// <summary>One past the data index of the window's last cell.</summary>
    public int CellEndIndex => cellEndIndex;
    /// <summary>Every cell object made, each once, in the order they were first placed.</summary>
    public IReadOnlyList<CellObj> AllCells => allCells;
    public int CachedCellCount => parked.Count;
    /// <summary>Cell objects made so far.</summary>
    public int ObjectCount => objectIndex;
    public bool Dragging => dragging;
    /// <summary>A wheel event this frame reported scrolling in progress.</summary>
    public bool Scrolling => scrolling;
    public Bounds ContentBounds => contentBounds;
    public Bounds ViewBounds => viewBounds;
    public float StartThreshold => startThreshold;
    public float EndThreshold => endThreshold;
    public int CurTopIndex => curTopIndex;
    public int CurBottomIndex => curBottomIndex;

    protected RectTransform RectTrans => rectTrans is not null && rectTrans.Alive ? rectTrans : rectTrans = Transform as RectTransform;

    /// <summary>The viewport, or the component's own rectangle when it has none.</summary>
    protected override RectTransform ViewRect => viewport is not null && viewport.Alive ? viewport : RectTrans;

    // Hooks of the two orientations.
    protected abstract float GetSize(RectTransform cell);
    protected abstract float GetDimension(Vector2 vector);
    protected abstract Vector2 GetVector(float value);
    public virtual bool IsNotFull() => false;
    public virtual void RefreshRealShowIndex() => curTopIndex = curBottomIndex = 0;
    protected internal virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    public override bool IsActive() => base.IsActive() && content is not null && content.Alive;

    // A script's callback often holds the script's state, which holds this component: the pair would outlive both.
    public override void OnDestroy()
    {
        luaInstantiateCellAction = null;
        luaRefreshAction = null;
        luaSetSelectedAction = null;
        onValueChanged = null;
    }

    // Cache root and cells

    protected internal void InitCacheRoot()
    {
        parked.SetUp(Transform, false);
        initedCacheRoot = true;
    }

    protected void SetUpCacheRoot()
    {
        if (!initedCacheRoot) InitCacheRoot();
    }

    /// <summary>Parks a cell under the cache root, keeping its world placement; it stays active and is hidden by its parent.</summary>
    protected internal void CacheCell(CellObj record) => parked.Park(record);

    /// <summary>The record of a placed or parked cell object.</summary>
    public CellObj GetCell(SceneObject cellObject)
    {
        if (cellObject is null || !cellObject.Alive) return null;
        for (int i = allCells.Count - 1; i >= 0; i--)
            if (allCells[i].gameObject == cellObject) return allCells[i];
        return null;
    }

    /// <summary>
    /// Places a cell for <paramref name="dataIndex"/> as the content's last child, reusing the last parked one or
    /// cloning the template; none for an index outside the list.
    /// </summary>
    protected internal RectTransform InstantiateNextItem(int dataIndex)
    {
        if (dataIndex < 0 || totalCount < dataIndex + 1) return null;
        var record = parked.TakeInto(content);
        if (record is null)
        {
            record = ParkedCells.Make(tqCell, content, ref objectIndex);
            luaInstantiateCellAction?.Invoke(record.gameObject);
        }
        record.index = dataIndex;
        // Each record once: the registry is the set of cells made, not a log of placements.
        if (registered.Add(record)) allCells.Add(record);
        luaRefreshAction?.Invoke(dataIndex, record.objectIndex);
        return record.gameObject.RectTransform;
    }

    /// <summary>Spacing between cells along the scroll axis, from the content's layout group, read once.</summary>
    protected float ContentSpacing
    {
        get
        {
            if (contentSpacing >= 0) return contentSpacing;
            contentSpacing = 0;
            if (content is null || !content.Alive) return 0;
            var line = content.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
            if (line is not null) contentSpacing = line.Spacing;
            gridLayout = content.SceneObject.GetComponent<GridLayoutGroup>();
            if (gridLayout is not null) contentSpacing = MathF.Abs(GetDimension(gridLayout.Spacing));
            return contentSpacing;
        }
    }

    /// <summary>Cells per line, from the content's grid (1 without one), read once.</summary>
    protected internal int ContentConstraintCount
    {
        get
        {
            if (contentConstraintCount > 0) return contentConstraintCount;
            contentConstraintCount = 1;
            if (content is null || !content.Alive) return 1;
            var grid = content.SceneObject.GetComponent<GridLayoutGroup>();
            if (grid is not null)
            {
                if (grid.ConstraintMode == GridLayoutGroup.Constraint.Flexible) Log.Warning("[LoopScrollRect] Flexible not supported yet");
                contentConstraintCount = grid.ConstraintCount;
            }
            return contentConstraintCount;
        }
    }

    bool Moving => dragging || velocity != Vector2.Zero;

    // The four end operations: each places or parks at most one line and returns the size it moved.

    /// <summary>Completes the last line at the end of the window; returns the size of the last cell placed.</summary>
    protected internal float NewItemAtEnd()
    {
        if (totalCount >= 0 && cellEndIndex >= totalCount) return 0;
        int count = ContentConstraintCount;
        int n = count - (cellEndIndex - cellStartIndex) % count;
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            var cell = InstantiateNextItem(cellEndIndex);
            if (cell is null) break;
            size = GetSize(cell);
            cellEndIndex++;
            if (totalCount >= 0 && cellEndIndex >= totalCount) break;
        }
        endThreshold = size * 1.5f;
        if (startThreshold < 0) startThreshold = size * 1.5f;
        return size;
    }

    /// <summary>Places a whole line before the window and shifts the content so the shown cells keep their place.</summary>
    protected internal float NewItemAtStart()
    {
        int count = ContentConstraintCount;
        if (totalCount >= 0 && cellStartIndex - count < 0) return 0;
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            // The window grows only by a cell actually placed, or it would claim a cell the content lacks.
            var cell = InstantiateNextItem(cellStartIndex - 1);
            if (cell is null) return 0;
            cellStartIndex--;
            cell.SetAsFirstSibling();
            size = GetSize(cell);
        }
        startThreshold = size * 1.5f;
        if (endThreshold < 0) endThreshold = size * 1.5f;
        Shift(GetVector(size));
        return size;
    }

    /// <summary>Parks the last line of the window; returns the largest size parked.</summary>
    protected internal float DeleteItemAtEnd()
    {
        int count = ContentConstraintCount;
        if (Moving && totalCount >= 0 && cellStartIndex < count) return 0;
        if (cellEndIndex == 0 && cellStartIndex == 0) return 0;
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            int p = cellEndIndex - cellStartIndex - 1;
            if (p < 0 || p > content.ChildCount - 1)
            {
                Log.Warning(string.Format("dorvanLog try get child out of bounds index : {0}, childCount : {1}, totalCount : {2} ", p, content.ChildCount, totalCount));
                return size;
            }
            var child = content.GetChild(p) as RectTransform;
            size = MathF.Max(size, GetSize(child));
            CacheCell(GetCell(child.SceneObject));
            cellEndIndex--;
            if (cellEndIndex % count == 0 || cellEndIndex == 0 && cellStartIndex == 0 || totalCount >= 0 && cellEndIndex >= totalCount) break;
        }
        return size;
    }

    /// <summary>Parks the first line of the window and shifts the content back by its largest size.</summary>
    protected internal float DeleteItemAtStart()
    {
        int count = ContentConstraintCount;
        if (Moving && totalCount >= 0 && cellEndIndex >= totalCount - 1) return 0;
        if (cellEndIndex == 0 && cellStartIndex == 0) return 0;
        float size = 0;
        for (int i = 0; i < count && content.ChildCount > 0; i++)
        {
            var child = content.GetChild(0) as RectTransform;
            size = MathF.Max(size, GetSize(child));
            CacheCell(GetCell(child.SceneObject));
            cellStartIndex++;
            if (cellStartIndex == 0 && cellEndIndex == 0) break;
        }
        Shift(-GetVector(size));
        return size;
    }

    /// <summary>Moves the content with the drag's start and the last recorded position, so the shift is not taken for a movement.</summary>
    protected void Shift(Vector2 v)
    {
        content.AnchoredPosition += v;
        prevPosition += v;
        contentStartPosition += v;
    }

    // Boxes in the viewport's space

    protected internal Bounds GetBounds()
    {
        if (content is null || !content.Alive) return default;
        return BoxOf(content);
    }

    protected internal Bounds GetCellBounds(int siblingPosition)
    {
        if (content is null || !content.Alive || siblingPosition < 0 || siblingPosition >= content.ChildCount) return default;
        return content.GetChild(siblingPosition) is RectTransform rt ? BoxOf(rt) : default;
    }

    protected internal Bounds GetBounds4Item(int dataIndex)
    {
        if (content is null || !content.Alive) return default;
        int p = dataIndex - cellStartIndex;
        if (p < 0 || p >= cellEndIndex - cellStartIndex) return default;
        return GetCellBounds(p);
    }

    Bounds BoxOf(RectTransform rt) => ScrollMechanics.BoxInView(rt, ViewRect.WorldToLocalMatrix, m_Corners);

    /// <summary>The viewport's own rectangle as a box (depth 0).</summary>
    protected Bounds ViewportBox()
    {
        var r = ViewRect.Rect;
        return new Bounds(new Vector3(r.Center.X, r.Center.Y, 0), new Vector3(r.Width, r.Height, 0));
    }

    /// <summary>
    /// The window follows the content along one axis. <paramref name="viewEnd"/> and <paramref name="contentEnd"/>
    /// are the coordinates of the list's end edge, which lies toward +axis when <paramref name="endSign"/> is 1;
    /// the start edge lies the other way. Lines are placed while the view reaches past the content's edge and
    /// parked while the content reaches more than the threshold past the view's, against the boxes given.
    /// </summary>
    protected bool FollowAlong(float viewEnd, float contentEnd, float viewStart, float contentStart, float endSign)
    {
        bool changed;
        float total, s;
        if (endSign * (viewEnd - contentEnd) > 0)
        {
            s = NewItemAtEnd();
            total = s;
            while (s > 0 && endSign * (viewEnd - (contentEnd + endSign * total)) > 0) { s = NewItemAtEnd(); total += s; }
            changed = total > 0;
        }
        else if (endSign * (contentEnd - endSign * endThreshold - viewEnd) > 0)
        {
            s = DeleteItemAtEnd();
            total = s;
            while (s > 0 && endSign * (contentEnd - endSign * (endThreshold + total) - viewEnd) > 0) { s = DeleteItemAtEnd(); total += s; }
            changed = total > 0;
        }
        else changed = false;

        float startSign = -endSign;
        if (startSign * (viewStart - contentStart) > 0)
        {
            s = NewItemAtStart();
            total = s;
            while (s > 0 && startSign * (viewStart - (contentStart + startSign * total)) > 0) { s = NewItemAtStart(); total += s; }
            changed |= total > 0;
        }
        else if (startSign * (contentStart - startSign * startThreshold - viewStart) > 0)
        {
            s = DeleteItemAtStart();
            total = s;
            while (s > 0 && startSign * (contentStart - startSign * (startThreshold + total) - viewStart) > 0) { s = DeleteItemAtStart(); total += s; }
            changed |= total > 0;
        }
        return changed;
    }

    /// <summary>Finds, among the active cells, the lowest index wholly before the view's start and the highest wholly past its end.</summary>
    protected void RefreshRealShowIndexAlong(int axis, float endSign)
    {
        curTopIndex = curBottomIndex = 0;
        if (content is null || !content.Alive) return;
        var view = ViewportBox();
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var box = GetCellBounds(i);
            var record = GetCell(child.SceneObject);
            if (record is null) continue;
            float min = box.Min[axis], max = box.Max[axis];
            bool pastMax = min > view.Max[axis], beforeMin = max < view.Min[axis];
            // Past the end edge: toward +axis when the list ends there (horizontal), toward -axis otherwise (vertical).
            if (endSign > 0 ? pastMax : beforeMin) curBottomIndex = Math.Max(curBottomIndex, record.index);
            if (endSign > 0 ? beforeMin : pastMax) curTopIndex = Math.Min(curTopIndex, record.index);
        }
    }

    /// <summary>The creation set-up of both orientations; the grid check only logs.</summary>
    protected void SetUpOrientation(int sign, GridLayoutGroup.Constraint expected, string unsupported)
    {
        SetUpCacheRoot();
        directionSign = sign;
        var grid = content is not null && content.Alive ? content.SceneObject.GetComponent<GridLayoutGroup>() : null;
        if (grid is not null && grid.ConstraintMode != expected) Log.Error(unsupported);
    }
}

using System.Collections;

namespace TQ;

/// <summary>
/// The controller of a snapping carousel: a row or column of equal cells laid out by the content's grid layout
/// group. The cell nearest the centre marker is the centre cell (the lower index on a tie); cells shrink with their
/// distance from the marker; when a drag ends the target is set so that the centre cell comes to the middle, and
/// <see cref="ScrollRectCenter"/> eases the content there. It owns the cells (parked, hidden, under "cache_root",
/// reused last in, first out) and tells the scripts about cells, centre changes and drags. Data indices count from
/// 0, object indices from 1. Moves are kept within the cells.
/// </summary>
public class ScrollRectCenterController : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const string MissingMarker = "centerTransform Can not NUll";
    static readonly WaitForEndOfFrame endOfFrame = new();

    public TQCell tqCell;
    public RectTransform centerTransform;
    int indexCenter;
    public bool isDrag;
    public float targetPosition;
    public float lastDragPoint;
    public bool moveToImmediately;
    public float impactScaleRang = 0.8f;
    public int CellScrollScaleType = 1;
    public float CellScrollScaleDistance;
    int totalCount;
    readonly ParkedCells parked = new();
    readonly List<CellObj> allCells = new();
    bool initedCacheRoot;
    int objectIndex;
    int selectedIndex;
    public Action<int, int> luaRefreshAction;
    public Action<SceneObject> luaInstantiateCellAction;
    public Action<bool, int> luaSetSelectedAction;
    public Action<int> luaOnCenterAction;
    public Action<int> luaOnLeaveCenterAction;
    public Action luaOnBeginDragAction;
    public Action luaOnEndDragAction;
    ScrollRect cacheScrollRect;
    LayoutGroup cacheLayoutGroup;

    public int IndexCenter => indexCenter;
    public int TotalCount => totalCount;
    public IReadOnlyList<CellObj> AllCells => allCells;
    public int CachedCellCount => parked.Count;
    /// <summary>Cell objects made so far.</summary>
    public int ObjectCount => objectIndex;

    ScrollRect scrollRect => cacheScrollRect is not null && cacheScrollRect.Alive ? cacheScrollRect : cacheScrollRect = GetComponent<ScrollRect>();

    LayoutGroup layoutGroup
    {
        get
        {
            if (cacheLayoutGroup is not null && cacheLayoutGroup.Alive) return cacheLayoutGroup;
            var content = Content;
            return cacheLayoutGroup = content?.SceneObject.GetComponent<LayoutGroup>();
        }
    }

    RectTransform Content => scrollRect?.Content;
    bool Horizontal => scrollRect?.Horizontal ?? false;
    bool Vertical => scrollRect?.Vertical ?? false;

    Vector2 GridSpacing => layoutGroup is GridLayoutGroup grid ? grid.Spacing : Vector2.Zero;

    /// <summary>Pitch of the cells along the scroll axis: (content size + grid spacing) / cell count.</summary>
    public float CellDistance
    {
        get
        {
            int n = Content?.ChildCount ?? 0;
            if (n == 0) return 0;
            return Vertical ? (Content.SizeDelta.Y + GridSpacing.Y) / n : (Content.SizeDelta.X + GridSpacing.X) / n;
        }
    }

    /// <summary>The distance at which ratio scaling halves a cell: the range factor times the content's size per cell.</summary>
    public float RatioScaleRange
    {
        get
        {
            int n = Content?.ChildCount ?? 0;
            if (n == 0) return 0;
            return impactScaleRang * ((Vertical ? Content.SizeDelta.Y : Content.SizeDelta.X) / n);
        }
    }

    public void AddOnInstantiateCellAction(Action<SceneObject> cb) => luaInstantiateCellAction = cb;
    public void AddRefreshAction(Action<int, int> cb) => luaRefreshAction = cb;
    public void AddSetSelectedAction(Action<bool, int> cb) => luaSetSelectedAction = cb;
    public void AddOnCenterAction(Action<int> cb) => luaOnCenterAction = cb;
    public void AddOnLeaveCenterAction(Action<int> cb) => luaOnLeaveCenterAction = cb;
    public void AddOnBeginDragAction(Action cb) => luaOnBeginDragAction = cb;
    public void AddOnEndDragAction(Action cb) => luaOnEndDragAction = cb;

    public void SetTotalCount(int count) => totalCount = count;
    public void SetScaleRatio(float ratio) => impactScaleRang = ratio;
    public void ResetCenterIndex() => indexCenter = 0;
    public int GetSelectedIndex() => selectedIndex;

    public override void OnCreate()
    {
        if (tqCell is not null && tqCell.Alive && tqCell.SceneObject.ActiveSelf) tqCell.SceneObject.SetActive(false);
        if (!initedCacheRoot) InitCacheRoot();
    }

    public override void OnDestroy()
    {
        luaRefreshAction = null;
        luaInstantiateCellAction = null;
        luaSetSelectedAction = null;
        luaOnCenterAction = null;
        luaOnLeaveCenterAction = null;
        luaOnBeginDragAction = null;
        luaOnEndDragAction = null;
    }

    void InitCacheRoot()
    {
        parked.SetUp(Transform, true);
        initedCacheRoot = true;
    }

    // Scaling

    /// <summary>Rescales every child of the content by its distance from the marker.</summary>
    public void OnUpdateItem()
    {
        var content = Content;
        if (content is null || centerTransform is null || !centerTransform.Alive) return;
        for (int i = 0; i < content.ChildCount; i++) UpdateItem(content.GetChild(i));
    }

    public void OnUpdatePositionHor() => OnUpdateItem();
    public void OnUpdatePositionVer() => OnUpdateItem();

    /// <summary>
    /// A cell's distance from the marker along the scroll axis, in the canvas's units (the world distance over
    /// the canvas's world scale; without a canvas, a world scale of 0.01 is taken).
    /// </summary>
    public float DistanceOf(Transform cell)
    {
        float d = 0;
        if (Horizontal) d = MathF.Abs(cell.Position.X - centerTransform.Position.X);
        if (Vertical) d = MathF.Abs(cell.Position.Y - centerTransform.Position.Y);
        return d / WorldPerCanvasUnit();
    }

    float WorldPerCanvasUnit()
    {
        Canvas root = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) root = c;
        }
        float scale = root is null ? 0.01f : root.Transform.LossyScale.X;
        return scale > 0 ? scale : 0.01f;
    }

    void UpdateItem(Transform cell)
    {
        float d = DistanceOf(cell), s;
        if (CellScrollScaleType == 1)
        {
            float distance;
            if (CellScrollScaleDistance > 0.01f) distance = CellScrollScaleDistance;
            else if (CellDistance > 0.1f) distance = CellDistance;
            else return;
            s = 1 - MathF.Min(d, distance) * (1 - impactScaleRang) / distance;
        }
        else
        {
            float r = RatioScaleRange;
            if (!(d + r > 0)) return;
            s = r / (d + r);
        }
        cell.LocalScale = new Vector3(s, s, s);
    }

    // Centre

    /// <summary>The child of the content nearest the marker (the lower index on a tie); the current centre when there is no marker or no cell.</summary>
    public int ResoultRecentItemIndex()
    {
        if (centerTransform is null || !centerTransform.Alive)
        {
            TQLog.LogError(MissingMarker);
            return indexCenter;
        }
        var content = Content;
        if (content is null || content.ChildCount == 0) return indexCenter;
        var marker = centerTransform.Position;
        int idx = 0;
        if (Horizontal)
        {
            float best = MathF.Abs(marker.X - content.GetChild(0).Position.X);
            for (int i = 0; i < content.ChildCount; i++)
            {
                float d = MathF.Abs(marker.X - content.GetChild(i).Position.X);
                if (d < best) { idx = i; best = d; }
            }
        }
        if (Vertical)
        {
            float best = MathF.Abs(marker.Y - content.GetChild(0).Position.Y);
            for (int i = 0; i < content.ChildCount; i++)
            {
                float d = MathF.Abs(marker.Y - content.GetChild(i).Position.Y);
                if (d < best) { idx = i; best = d; }
            }
        }
        return idx;
    }

    /// <summary>The content position that brings the centre cell's middle to the origin of the content's parent.</summary>
    void OnUpdateContentPosition()
    {
        var content = Content;
        if (content is null || indexCenter < 0 || indexCenter >= content.ChildCount) return;
        var size = ((RectTransform)content.GetChild(indexCenter)).SizeDelta;
        int i = indexCenter;
        if (Horizontal) targetPosition = -(GridSpacing.X * i + size.X * (i + 0.5f));
        else if (Vertical) targetPosition = GridSpacing.Y * i + size.Y * (i + 0.5f);
    }

    int Clamp(int index)
    {
        int n = Content?.ChildCount ?? 0;
        return Math.Clamp(index, 0, Math.Max(0, n - 1));
    }

    bool HasCells => (Content?.ChildCount ?? 0) > 0;

    void ChangeCenter(int k, bool explicitMove)
    {
        if (explicitMove && k == 0 && indexCenter == 0) luaOnCenterAction?.Invoke(0);
        if (k != indexCenter)
        {
            int old = indexCenter;
            indexCenter = k;
            luaOnCenterAction?.Invoke(k);
            luaOnLeaveCenterAction?.Invoke(old);
        }
        if (explicitMove) OnUpdateContentPosition();
    }

    /// <summary>Makes <paramref name="index"/> (kept within the cells) the centre at once; with <paramref name="immediately"/> false, eased at the end of the frame.</summary>
    public void SetUpdateItemCenter(int index, bool immediately = false)
    {
        if (immediately) SetItemCenter(index);
        else StartCentreStep(index);
        moveToImmediately = immediately;
    }

    public void MoveTo(int index, bool immediately = false) => SetUpdateItemCenter(index, immediately);

    public void MoveLeft()
    {
        StartCentreStep(indexCenter - 1);
        moveToImmediately = false;
    }

    public void MoveRight()
    {
        StartCentreStep(indexCenter + 1);
        moveToImmediately = false;
    }

    void StartCentreStep(int index)
    {
        if (SceneObject.ActiveInHierarchy) StartCoroutine(OnSetItemCenter(index));
    }

    /// <summary>The centre step now: a centre change to <paramref name="index"/>, kept within the cells.</summary>
    public void SetItemCenter(int index)
    {
        if (!HasCells) return;
        ChangeCenter(Clamp(index), true);
    }

    IEnumerator OnSetItemCenter(int index)
    {
        yield return endOfFrame;
        SetItemCenter(index);
    }

    IEnumerator RefreshScrollview()
    {
        yield return endOfFrame;
        OnUpdateItem();
        OnUpdateItem();
    }

    /// <summary>Starts the end-of-frame rescale.</summary>
    public void InitComponent()
    {
        if (SceneObject.ActiveInHierarchy) StartCoroutine(RefreshScrollview());
    }

    /// <summary>What a drag event does: the nearest cell becomes the centre.</summary>
    public void OnUpdateItemCenter() => ChangeCenter(ResoultRecentItemIndex(), false);

    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = true;
        luaOnBeginDragAction?.Invoke();
    }

    public void OnDrag(PointerEventData e) => OnUpdateItemCenter();

    public void OnEndDrag(PointerEventData e)
    {
        OnUpdateContentPosition();
        isDrag = false;
        luaOnEndDragAction?.Invoke();
    }

    // Cells

    void CacheCell(CellObj record) => parked.Park(record);

    RectTransform InstantiateNextItem(int i)
    {
        if (i + 1 > totalCount) return null;
        var record = parked.TakeInto(Content);
        if (record is null)
        {
            record = ParkedCells.Make(tqCell, Content, ref objectIndex);
            luaInstantiateCellAction?.Invoke(record.gameObject);
        }
        record.index = i;
        record.gameObject.Name = StringConst.GetScrollRectCellName(i);
        allCells.Add(record);
        luaRefreshAction?.Invoke(i, record.objectIndex);
        return record.gameObject.RectTransform;
    }

    /// <summary>Rebuilds the cells for the count and centres on <paramref name="centerIndex"/> at the end of the frame.</summary>
    public void RefillCells(int centerIndex = 0)
    {
        if (Content is null || tqCell is null) return;
        while (allCells.Count > 0)
        {
            CacheCell(allCells[^1]);
            allCells.RemoveAt(allCells.Count - 1);
        }
        for (int i = 0; i < totalCount; i++) InstantiateNextItem(i);
        InitComponent();
        StartCentreStep(centerIndex);
        moveToImmediately = false;
    }

    /// <summary>Sends every cell of the last refill its data index again.</summary>
    public void RefreshAll()
    {
        int n = allCells.Count;
        for (int i = 0; i < n; i++) luaRefreshAction?.Invoke(allCells[i].index, allCells[i].objectIndex);
    }

    public void SetSelected(int index)
    {
        selectedIndex = index;
        int n = allCells.Count;
        for (int i = 0; i < n; i++) luaSetSelectedAction?.Invoke(allCells[i].index == index, allCells[i].objectIndex);
    }

    /// <summary>The record of a cell object; an unknown object gets a new record (data index 1, the next object index).</summary>
    public CellObj GetCell(SceneObject cellObject)
    {
        for (int i = allCells.Count - 1; i >= 0; i--)
            if (allCells[i].gameObject == cellObject) return allCells[i];
        var record = new CellObj(cellObject, 1, ++objectIndex);
        allCells.Add(record);
        return record;
    }

    /// <summary>How many cells the carousel's own rectangle can show at once: min(ceil(L / (l + s)) + 1, count).</summary>
    public int CalculateRealCellNum(RectTransform cell)
    {
        var own = ((RectTransform)Transform).Rect;
        float length = Horizontal ? own.Width : own.Height;
        float pitch = (Horizontal ? cell.SizeDelta.X + GridSpacing.X : cell.SizeDelta.Y + GridSpacing.Y);
        if (!(pitch > 0)) return totalCount;
        return Math.Min((int)MathF.Ceiling(length / pitch) + 1, totalCount);
    }
}

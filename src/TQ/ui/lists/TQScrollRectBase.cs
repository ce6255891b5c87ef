namespace TQ;

/// <summary>
/// Base of the recycling scroll views that sit beside the engine's scroll rectangle on one object: the scroll
/// rectangle drags, coasts and clamps the content, and the view, once a frame, takes cells for the data indices
/// that come into view, pools the ones that leave it and asks the scripts to fill them. Data indices and object
/// indices count from 1; the data live in the scripts, the view knows only a count.
/// </summary>
public abstract class TQScrollRectBase : UIBehaviour, IBeginDragHandler, IEndDragHandler
{
    public bool isDrag;

    bool scrollRectInited;
    ScrollRect scrollRect;

    public bool contentTransInited;
    public RectTransform contentTrans;
    public bool viewportTransInited;
    public RectTransform viewportTrans;

    public Action<int, int> RefreshAction;
    public Action<float, float> OnAnchoredPositionAction;
    public Action<SceneObject> OnInstantiateCell;
    public Action<bool, int> Selected;

    public int selectedIndex;

    bool setUp;

    /// <summary>The engine scroll rectangle on the same object, cached once found.</summary>
    protected ScrollRect CachedScrollRect
    {
        get
        {
            if (!scrollRectInited || scrollRect is null || !scrollRect.Alive)
            {
                scrollRect = GetComponent<ScrollRect>();
                scrollRectInited = scrollRect is not null;
            }
            return scrollRect;
        }
    }

    /// <summary>The scroll rectangle's content, cached once there is one.</summary>
    public RectTransform ContentTrans
    {
        get
        {
            if (!contentTransInited || contentTrans is null || !contentTrans.Alive)
            {
                contentTrans = CachedScrollRect?.Content;
                contentTransInited = contentTrans is not null;
            }
            return contentTrans;
        }
    }

    /// <summary>The scroll rectangle's viewport, cached once there is one.</summary>
    protected RectTransform ViewPortTrans
    {
        get
        {
            if (!viewportTransInited || viewportTrans is null || !viewportTrans.Alive)
            {
                viewportTrans = CachedScrollRect?.Viewport;
                viewportTransInited = viewportTrans is not null;
            }
            return viewportTrans;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => isDrag = true;
    public virtual void OnEndDrag(PointerEventData eventData) => isDrag = false;

    public abstract void RefillCells(int totalCount, int targetIndex);
    public abstract void SetTotalCount(int totalCount);
    public abstract void RefreshAll();
    public abstract void ClearCells();
    public abstract void SetSelected(int index);
    public abstract void AnchoredPositionChange();
    protected abstract void TryFullFill();
    public virtual void MoveToIndex(int index) { }
    public virtual void RemoveCell(int index) { }

    public void SetRefreshAction(Action<int, int> action) => RefreshAction = action;
    public void SetOnInstantiateCellAction(Action<SceneObject> action) => OnInstantiateCell = action;
    public void SetSelectedAction(Action<bool, int> action) => Selected = action;
    public void SetAnchoredPositionChange(Action<float, float> action) => OnAnchoredPositionAction = action;
    public int GetSelectedIndex() => selectedIndex;

    public override void OnCreate() => EnsureSetUp();

    // A script's callback often holds the script's state, which holds this component: the pair would outlive both.
    public override void OnDestroy()
    {
        RefreshAction = null;
        OnAnchoredPositionAction = null;
        OnInstantiateCell = null;
        Selected = null;
    }

    public override void Update()
    {
        if (!setUp) return;
        TryFullFill();
    }

    /// <summary>
    /// The creation set-up (templates hidden, pitches measured, content anchored). A screen built in code may give
    /// the template and the scroll rectangle after the component was added: the set-up then waits for the first refill.
    /// </summary>
    protected void EnsureSetUp()
    {
        if (setUp) return;
        if (CachedScrollRect is null || ContentTrans is null || ViewPortTrans is null) return;
        setUp = SetUp();
    }

    /// <summary>Hides the templates and does the view's own set-up; false when its templates are not there yet.</summary>
    protected abstract bool SetUp();

    protected static void Hide(TQCell template)
    {
        if (template is not null && template.Alive && template.SceneObject.ActiveSelf) template.SceneObject.SetActive(false);
    }

    /// <summary>A new copy of the template under the content, with the next object index, announced to the scripts.</summary>
    protected TQCell Instantiate(TQCell template, Vector3 localScale, ref int instantiateCount)
    {
        var copy = ObjectCloner.Clone(template, ContentTrans, false);
        var rt = copy.CachedRectTransform;
        rt.LocalScale = localScale;
        rt.AnchoredPosition3D = Vector3.Zero;
        instantiateCount++;
        copy.objIndex = instantiateCount;
        OnInstantiateCell?.Invoke(copy.SceneObject);
        return copy;
    }

    protected void Refresh(TQCell cell) => RefreshAction?.Invoke(cell.dataIndex, cell.objIndex);

    protected static void NameCell(TQCell cell, int dataIndex) => cell.SceneObject.Name = StringConst.GetScrollRectCellName(dataIndex - 1);

    /// <summary>Calls the refresh for every active cell, over the count read before the loop.</summary>
    protected void RefreshCells(List<TQCell> active)
    {
        int n = active.Count;
        for (int i = 0; i < n && i < active.Count; i++) Refresh(active[i]);
    }

    /// <summary>Stores the selection and reports it to every active cell.</summary>
    protected void Select(List<TQCell> active, int index)
    {
        selectedIndex = index;
        int n = active.Count;
        for (int i = 0; i < n && i < active.Count; i++) Selected?.Invoke(index == active[i].dataIndex, active[i].objIndex);
    }

    protected void StopScrollMovement() => CachedScrollRect?.StopMovement();

    /// <summary>The component lives; enabled-ness is not asked (a disabled view still answers script calls).</summary>
    protected bool Ready => setUp;
}

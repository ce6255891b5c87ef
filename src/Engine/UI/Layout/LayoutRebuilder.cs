namespace Engine.UI.Layout;

/// <summary>
/// Rebuilds the layout under one root in the canvas's layout pass: every element's horizontal input, children
/// first; every controller's horizontal layout, parents first (self-controllers before groups on one object);
/// then the same vertically. Marking a rectangle climbs to the outermost enabled layout group above it, so a
/// change deep in nested groups relayouts from the top.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    static readonly Dictionary<RectTransform, LayoutRebuilder> waiting = new(ReferenceEqualityComparer.Instance);
    static readonly Stack<LayoutRebuilder> pool = new();
    static readonly Stack<List<Component>> lists = new();

    RectTransform root;

    LayoutRebuilder() { }

    public Transform Transform => root;

    public bool IsDestroyed() => root is null || !root.Alive;

    /// <summary>Marks the layout containing this rectangle for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !rect.Alive) return;
        var layoutRoot = rect;
        for (var parent = rect.Parent as RectTransform; parent is not null && parent.Alive; parent = parent.Parent as RectTransform)
        {
            if (!Has<ILayoutGroup>(parent)) break;
            layoutRoot = parent;
        }
        if (ReferenceEquals(layoutRoot, rect) && !Has<ILayoutController>(rect)) return;
        MarkRoot(layoutRoot);
    }

    static void MarkRoot(RectTransform layoutRoot)
    {
        if (waiting.ContainsKey(layoutRoot)) return;
        var r = pool.Count > 0 ? pool.Pop() : new LayoutRebuilder();
        r.root = layoutRoot;
        if (!CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(r))
        {
            r.root = null;
            pool.Push(r);
            return;
        }
        waiting[layoutRoot] = r;
    }

    /// <summary>Lays out the rectangle and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || !layoutRoot.Alive) return;
        var r = pool.Count > 0 ? pool.Pop() : new LayoutRebuilder();
        r.root = layoutRoot;
        try { r.Rebuild(CanvasUpdate.Layout); }
        finally
        {
            r.root = null;
            pool.Push(r);
        }
    }

    static bool Has<T>(RectTransform rect) where T : class
    {
        var comps = rect.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.Alive && b.IsActiveAndEnabled) return true;
        return false;
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed()) return;
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    // Inputs bottom-up: an object's children only matter when it lays them out.
    static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (rect is null || !rect.Alive || !rect.SceneObject.ActiveInHierarchy) return;
        var comps = Take(rect);
        try
        {
            bool group = false;
            foreach (var c in comps) if (c is ILayoutGroup && c is Behaviour b && b.IsActiveAndEnabled) { group = true; break; }
            if (group)
                for (int i = 0; i < rect.ChildCount; i++) Calculate(rect.GetChild(i) as RectTransform, action);
            foreach (var c in comps)
                if (c is ILayoutElement e && (c is not Behaviour b || b.IsActiveAndEnabled)) Safe(action, e);
        }
        finally { Give(comps); }
    }

    // Controls top-down; a rectangle without controllers ends the walk (anything below marks itself).
    static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (rect is null || !rect.Alive || !rect.SceneObject.ActiveInHierarchy) return;
        var comps = Take(rect);
        try
        {
            bool any = false;
            foreach (var c in comps)
                if (c is ILayoutSelfController s && c is Behaviour b && b.IsActiveAndEnabled) { Safe(action, s); any = true; }
            foreach (var c in comps)
                if (c is ILayoutController lc && c is not ILayoutSelfController && c is Behaviour b && b.IsActiveAndEnabled) { Safe(action, lc); any = true; }
            if (!any) return;
            for (int i = 0; i < rect.ChildCount; i++) Control(rect.GetChild(i) as RectTransform, action);
        }
        finally { Give(comps); }
    }

    static void Safe<T>(Action<T> action, T target)
    {
        try { action(target); }
        catch (Exception e) { Log.Exception(e); }
    }

    static List<Component> Take(RectTransform rect)
    {
        var list = lists.Count > 0 ? lists.Pop() : new List<Component>();
        var comps = rect.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i].Alive) list.Add(comps[i]);
        return list;
    }

    static void Give(List<Component> list)
    {
        list.Clear();
        lists.Push(list);
    }

    public void LayoutComplete()
    {
        if (root is not null) waiting.Remove(root);
        root = null;
        pool.Push(this);
    }

    public void GraphicUpdateComplete() { }

    internal static void Reset()
    {
        waiting.Clear();
        pool.Clear();
    }

    public override string ToString() => "(Layout Rebuilder for) " + root;
}

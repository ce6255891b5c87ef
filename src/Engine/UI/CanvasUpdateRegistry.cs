namespace Engine.UI;

/// <summary>
/// The elements waiting for the canvas update. Once a frame (and in a forced update) layouts run the pre-layout,
/// layout and post-layout passes, parents before children, then graphics run the pre-render and late pre-render
/// passes. Each element is rebuilt once per update however often it was marked; one marked during the update is
/// taken in the passes still to come.
/// </summary>
public static class CanvasUpdateRegistry
{
    sealed class Queue
    {
        public readonly List<ICanvasElement> Items = new();
        public readonly HashSet<ICanvasElement> Members = new(ReferenceEqualityComparer.Instance);

        public bool Add(ICanvasElement e)
        {
            if (!Members.Add(e)) return false;
            Items.Add(e);
            return true;
        }

        public void Remove(ICanvasElement e)
        {
            if (Members.Remove(e)) Items.Remove(e);
        }

        public void Clear()
        {
            Items.Clear();
            Members.Clear();
        }
    }

    static readonly Queue layoutQueue = new();
    static readonly Queue graphicQueue = new();
    static readonly DepthComparer byDepth = new();
    static bool performingLayout, performingGraphics;

    public static bool IsRebuildingLayout() => performingLayout;
    public static bool IsRebuildingGraphics() => performingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>False when the element is already waiting (or is none).</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => element != null && layoutQueue.Add(element);

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => element != null && graphicQueue.Add(element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (element == null) return;
        // During the passes the element stays listed but is skipped once it is gone.
        if (!performingLayout) layoutQueue.Remove(element);
        if (!performingGraphics) graphicQueue.Remove(element);
    }

    /// <summary>Elements waiting for the next update (tests read them to see idle canvases ask for nothing).</summary>
    public static int PendingLayoutCount => layoutQueue.Items.Count;
    public static int PendingGraphicCount => graphicQueue.Items.Count;

    internal static void Reset()
    {
        layoutQueue.Clear();
        graphicQueue.Clear();
        performingLayout = performingGraphics = false;
    }

    static bool Valid(ICanvasElement e)
    {
        if (e == null || e.IsDestroyed()) return false;
        var t = e.Transform;
        return t is not null && t.Alive;
    }

    /// <summary>Runs every waiting element through its passes.</summary>
    internal static void PerformUpdate()
    {
        if (performingLayout || performingGraphics) return;
        performingLayout = true;
        try
        {
            var items = layoutQueue.Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (Valid(items[i])) continue;
                // A rebuilder of a destroyed rectangle still goes back to its pool.
                if (items[i] is Layout.LayoutRebuilder) { try { items[i].LayoutComplete(); } catch (Exception ex) { Log.Exception(ex); } }
                items.RemoveAt(i);
            }
            items.Sort(byDepth);
            for (int pass = (int)CanvasUpdate.Prelayout; pass <= (int)CanvasUpdate.PostLayout; pass++)
                for (int i = 0; i < items.Count; i++)
                {
                    var e = items[i];
                    if (!Valid(e)) continue;
                    try { e.Rebuild((CanvasUpdate)pass); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            for (int i = 0; i < items.Count; i++)
                if (Valid(items[i]) || items[i] is Layout.LayoutRebuilder) { try { items[i].LayoutComplete(); } catch (Exception ex) { Log.Exception(ex); } }
            layoutQueue.Clear();
        }
        finally { performingLayout = false; }

        performingGraphics = true;
        try
        {
            var items = graphicQueue.Items;
            for (int pass = (int)CanvasUpdate.PreRender; pass <= (int)CanvasUpdate.LatePreRender; pass++)
                for (int i = 0; i < items.Count; i++)
                {
                    var e = items[i];
                    if (!Valid(e)) continue;
                    try { e.Rebuild((CanvasUpdate)pass); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            for (int i = 0; i < items.Count; i++) if (Valid(items[i])) { try { items[i].GraphicUpdateComplete(); } catch (Exception ex) { Log.Exception(ex); } }
            graphicQueue.Clear();
        }
        finally { performingGraphics = false; }
    }

    sealed class DepthComparer : IComparer<ICanvasElement>
    {
        public int Compare(ICanvasElement a, ICanvasElement b) => Depth(a.Transform).CompareTo(Depth(b.Transform));

        static int Depth(Transform t)
        {
            int n = 0;
            for (var p = t?.Parent; p is not null; p = p.Parent) n++;
            return n;
        }
    }
}

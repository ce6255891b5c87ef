namespace Engine.UI;

/// <summary>
/// A root canvas's draw order and meshes. The order (graphics depth first in hierarchy order, with their sorting
/// order, inherited alpha and mask) is walked again only after the hierarchy changed within its tree; every frame each graphic's
/// canvas-space mesh is rewritten only if its vertices, its place or its alpha changed, and the masks' rectangles
/// are applied. Collecting adds one draw item per visible graphic without allocating.
/// </summary>
internal sealed class CanvasBatch
{
    internal struct Entry
    {
        public Graphic Graphic;
        public Canvas Nearest;
        public int SortingOrder;
        public int SortingLayerId;
        public int SortingLayerValue;
        public float Alpha;
        public int Clipper;
        public bool HiddenMaskGraphic;
    }

    struct Clipper
    {
        public UIBehaviour Mask;
        public int Parent;
        public Vector4 Rect;
        public Vector4 WorldRect;
    }

    readonly Canvas root;
    readonly List<Entry> entries = new();
    readonly List<Clipper> clippers = new();
    readonly Vector3[] corners = new Vector3[4];
    readonly List<Entry> reordered = new();
    long version = -1, structure = -1;

    public CanvasBatch(Canvas root) => this.root = root;

    public List<Entry> Entries => entries;

    /// <summary>How many times the order has been walked (tests read it to see a still canvas costs nothing).</summary>
    public int WalkCount { get; private set; }

    public void Refresh()
    {
        // Only a change within this canvas's tree can change its order.
        long v = root.Transform.SubtreeVersion;
        if (version == v) return;
        long s = root.Transform.StructureVersion;
        // Siblings that only took a new order hold the same graphics with the same inherited state: their entries
        // are put in the new order where they stand.
        if (s == structure && Reorder(root.Transform, version))
        {
            version = v;
            return;
        }
        version = v;
        structure = s;
        WalkCount++;
        foreach (var e in entries) if (e.Graphic.Alive) e.Graphic.Depth = -1;
        entries.Clear();
        clippers.Clear();
        Walk(root.Transform, root, root.SortingOrder, root.SortingLayerId, 1f, -1);
    }

    bool Reorder(Transform t, long since)
    {
        if (t.ChildrenReorderedAt > since && !Permute(t)) return false;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SubtreeVersion > since && !Reorder(children[i], since)) return false;
        return true;
    }

    // A subtree's entries lie together in walk order; false when they do not, and the whole walk is needed.
    bool Permute(Transform t)
    {
        reordered.Clear();
        int lo = int.MaxValue, hi = -1;
        Gather(t, ref lo, ref hi);
        if (reordered.Count == 0) return true;
        if (hi - lo + 1 != reordered.Count) return false;
        for (int k = 0; k < reordered.Count; k++)
        {
            entries[lo + k] = reordered[k];
            reordered[k].Graphic.Depth = lo + k;
        }
        reordered.Clear();
        return true;
    }

    void Gather(Transform t, ref int lo, ref int hi)
    {
        var so = t.SceneObject;
        if (!so.Alive || !so.ActiveSelf) return;
        var list = so.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g) continue;
            int d = g.Depth;
            if (d < 0 || d >= entries.Count || !ReferenceEquals(entries[d].Graphic, g)) continue;
            reordered.Add(entries[d]);
            lo = Math.Min(lo, d);
            hi = Math.Max(hi, d);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i], ref lo, ref hi);
    }

    void Walk(Transform t, Canvas nearest, int order, int layerId, float alpha, int clipper)
    {
        var so = t.SceneObject;
        if (!so.Alive || !so.ActiveSelf) return;
        var list = so.ComponentList;
        // One look at each component's kind; most objects of a tree hold no graphic and no mask.
        Mask mask = null;
        bool graphics = false, masks = false;
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component is not UIBehaviour) continue;
            switch (component)
            {
                case Graphic:
                    graphics = true;
                    break;
                case Canvas c when !ReferenceEquals(c, root) && c.Alive && c.Enabled:
                    nearest = c;
                    if (c.OverrideSorting)
                    {
                        order = c.SortingOrder;
                        layerId = c.SortingLayerId;
                    }
                    break;
                case CanvasGroup g when g.Alive && g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Mask m:
                    masks = true;
                    if (mask is null && m.Alive && m.Enabled) mask = m;
                    break;
                case RectMask2D:
                    masks = true;
                    break;
            }
        }
        for (int i = 0; graphics && i < list.Count; i++)
        {
            if (list[i] is not Graphic gr || !gr.Alive || !gr.Enabled || gr.DestroyPending) continue;
            bool maskable = gr is not MaskableGraphic mg || mg.Maskable;
            gr.Depth = entries.Count;
            entries.Add(new Entry
            {
                Graphic = gr,
                Nearest = nearest,
                SortingOrder = order,
                SortingLayerId = layerId,
                SortingLayerValue = SortingLayer.GetLayerValueFromId(layerId),
                Alpha = alpha,
                Clipper = maskable ? clipper : -1,
                HiddenMaskGraphic = mask is not null && !mask.ShowMaskGraphic,
            });
        }
        // A mask clips what lies below it.
        for (int i = 0; masks && i < list.Count; i++)
        {
            if (list[i] is RectMask2D rm && rm.Alive && rm.Enabled) clipper = AddClipper(rm, clipper);
            else if (list[i] is Mask mk && mk.Alive && mk.Enabled && mk.Graphic is not null) clipper = AddClipper(mk, clipper);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], nearest, order, layerId, alpha, clipper);
    }

    int AddClipper(UIBehaviour mask, int parent)
    {
        clippers.Add(new Clipper { Mask = mask, Parent = parent });
        return clippers.Count - 1;
    }

    /// <summary>Brings every graphic's canvas-space mesh and clipping up to date.</summary>
    public void Update()
    {
        Refresh();
        var inverse = root.Transform.WorldToLocalMatrix;
        UpdateClipRects(inverse, root.Transform.LocalToWorldMatrix);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!g.Alive) continue;
            var cr = g.CanvasRenderer;
            cr.InheritedAlpha = e.Alpha;
            // A graphic with nothing to draw that was written empty stays so wherever it moves: its place is not
            // even read. One under a mask still needs its rectangle for the clipping below.
            if (e.Clipper >= 0 || !cr.WrittenEmpty)
            {
                var channels = root.AdditionalShaderChannels | (e.Nearest?.AdditionalShaderChannels ?? 0);
                try { cr.UploadIfChanged(g.Transform.LocalToWorldMatrix, inverse, e.Alpha, channels); }
                catch (Exception ex) { Log.Exception(ex); cr.Clear(); }
            }
            if (e.Clipper < 0)
            {
                cr.ApplyClip(CanvasRenderer.NoClip, CanvasRenderer.NoClip);
                SetClipped(g, cr, false);
                continue;
            }
            var clip = clippers[e.Clipper].Rect;
            cr.ApplyClip(clip, clippers[e.Clipper].WorldRect);
            var b = cr.CanvasRectBounds;
            bool outside = b.X >= clip.Z || b.Z <= clip.X || b.Y >= clip.W || b.W <= clip.Y;
            SetClipped(g, cr, outside);
        }
    }

    static void SetClipped(Graphic g, CanvasRenderer cr, bool outside)
    {
        if (cr.ClippedOut == outside) return;
        cr.ClippedOut = outside;
        if (g is MaskableGraphic mg) mg.RaiseCullStateChanged(outside);
    }

    void UpdateClipRects(in Matrix4x4 inverse, in Matrix4x4 toWorld)
    {
        for (int i = 0; i < clippers.Count; i++)
        {
            var c = clippers[i];
            Rect local;
            Transform t;
            if (c.Mask is RectMask2D rm) { local = rm.ClipRectLocal; t = rm.Transform; }
            else { local = ((Mask)c.Mask).ClipRectLocal; t = c.Mask.Transform; }
            var r = Box(inverse * t.LocalToWorldMatrix, new Vector4(local.XMin, local.YMin, local.XMax, local.YMax));
            if (c.Parent >= 0)
            {
                var p = clippers[c.Parent].Rect;
                r = new Vector4(MathF.Max(r.X, p.X), MathF.Max(r.Y, p.Y), MathF.Min(r.Z, p.Z), MathF.Min(r.W, p.W));
            }
            c.Rect = r;
            c.WorldRect = Box(toWorld, r);
            clippers[i] = c;
        }
    }

    /// <summary>The axis-aligned box (x min, y min, x max, y max) of a rectangle seen through a matrix.</summary>
    Vector4 Box(in Matrix4x4 m, Vector4 r)
    {
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.X, r.Y, 0));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.X, r.W, 0));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.Z, r.W, 0));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.Z, r.Y, 0));
        float x0 = corners[0].X, y0 = corners[0].Y, x1 = x0, y1 = y0;
        for (int k = 1; k < 4; k++)
        {
            x0 = MathF.Min(x0, corners[k].X); y0 = MathF.Min(y0, corners[k].Y);
            x1 = MathF.Max(x1, corners[k].X); y1 = MathF.Max(y1, corners[k].Y);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    /// <summary>One draw item per drawn graphic, at the canvas's matrix, in hierarchy order.</summary>
    public void Collect(Camera camera, DrawList list)
    {
        var matrix = root.Transform.LocalToWorldMatrix;
        float depth = camera is null ? 0f : Renderer.DepthFrom(camera, root.Transform.Position);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!g.Alive || e.HiddenMaskGraphic) continue;
            var cr = g.CanvasRenderer;
            if (cr.Cull || cr.ClippedOut) continue;
            if (cr.Mesh.VertexCount == 0) continue;
            var material = cr.Material;
            if (material is null || !material.Alive) continue;
            int queue = material.RenderQueue;
            // Canvas draws always sort as transparent geometry: by layer and order, not by the material's queue.
            if (queue <= Shader.OpaqueQueueLimit) queue = Shader.TransparentQueue;
            list.Add(new DrawItem
            {
                Mesh = cr.Mesh,
                SubMesh = 0,
                Material = material,
                Pass = -1,
                Block = cr.Block,
                Matrix = matrix,
                SortingLayerValue = e.SortingLayerValue,
                SortingOrder = e.SortingOrder,
                RenderQueue = queue,
                Depth = depth,
            });
        }
    }
}

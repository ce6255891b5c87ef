namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. A graphic builds its vertices in <see cref="OnPopulateMesh"/>,
/// then every mesh modifier on its object rewrites them in component order (enabled or not); the canvas draws
/// the result with <see cref="MaterialForRendering"/> and <see cref="MainTexture"/>. Nothing is rebuilt until
/// something is marked dirty: vertices (geometry, colour), material (material, texture) or layout.
/// A ray-test target receives pointer events over its rectangle.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    // One helper and modifier list per nesting level: a text whose font atlas grows while it builds makes the
    // other texts on that font rebuild at once, inside its own rebuild.
    static readonly List<(VertexHelper Helper, List<IMeshModifier> Modifiers)> scratch = new();
    static int rebuildDepth;
    static readonly List<Component> filterScratch = new();

    Material material;
    Color color = Color.White;
    bool raycastTarget = true;
    bool verticesDirty, materialDirty;
    CanvasRenderer canvasRenderer;
    Canvas canvas;
    long canvasVersion = -1;

    Action dirtyLayoutCallback, dirtyVerticesCallback, dirtyMaterialCallback;

    /// <summary>The material graphics draw with when they have none: "TQ/UI/Default".</summary>
    public static Material DefaultGraphicMaterial => Canvas.GetDefaultCanvasMaterial();

    public Color Color
    {
        get => color;
        set
        {
            if (color.Equals(value)) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Receives pointer events over its rectangle.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            if (raycastTarget == value) return;
            raycastTarget = value;
            Transform.HierarchyChanged(Transform);
        }
    }

    /// <summary>Insets (left, bottom, right, top) of the rectangle that takes pointer events; negative grows it.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Drawn position in its root canvas (later draws on top); -1 when it is not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas Canvas
    {
        get
        {
            if (canvasVersion != Transform.HierarchyVersion || (canvas is not null && !canvas.Alive))
            {
                canvas = Canvas.NearestOf(Transform);
                canvasVersion = Transform.HierarchyVersion;
            }
            return canvas;
        }
    }

    public CanvasRenderer CanvasRenderer => canvasRenderer ??= new CanvasRenderer(this);

    /// <summary>Kept for content that asks; meshes are always built through the vertex helper.</summary>
    public bool UseLegacyMeshGeneration { get; protected set; }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's own material, or the default one.</summary>
    public virtual Material Material
    {
        get => material is not null && material.Alive ? material : DefaultMaterial;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier (masks, effects) on the object has had its say.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            var list = SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IMaterialModifier mod && list[i].Alive && (list[i] is not Behaviour b || b.Enabled))
                    m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture drawn; the shared white texture by default.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        Layout.LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        dirtyLayoutCallback?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        verticesDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyVerticesCallback?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyMaterialCallback?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action action) => dirtyLayoutCallback += action;
    public void UnregisterDirtyLayoutCallback(Action action) => dirtyLayoutCallback -= action;
    public void RegisterDirtyVerticesCallback(Action action) => dirtyVerticesCallback += action;
    public void UnregisterDirtyVerticesCallback(Action action) => dirtyVerticesCallback -= action;
    public void RegisterDirtyMaterialCallback(Action action) => dirtyMaterialCallback += action;
    public void UnregisterDirtyMaterialCallback(Action action) => dirtyMaterialCallback -= action;

    public override void OnEnable()
    {
        Transform.HierarchyChanged(Transform);
        SetAllDirty();
    }

    public override void OnDisable()
    {
        Transform.HierarchyChanged(Transform);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        Layout.LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public override void OnDestroy()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // The mesh is the graphic's own: the backend lets its buffers go with it.
        if (canvasRenderer is not null) Destroy(canvasRenderer.Mesh);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        SetVerticesDirty();
        // A layout being applied caused this; asking for another would chase our own tail.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetLayoutDirty();
    }

    protected internal override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        SetAllDirty();
    }

    Transform ICanvasElement.Transform => Transform;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (verticesDirty)
        {
            verticesDirty = false;
            UpdateGeometry();
        }
        if (materialDirty)
        {
            materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the vertices now: the graphic's own, then every mesh modifier of the object in component order.</summary>
    protected virtual void UpdateGeometry()
    {
        if (rebuildDepth == scratch.Count) scratch.Add((new VertexHelper(), new List<IMeshModifier>()));
        var (vh, modifiers) = scratch[rebuildDepth++];
        try
        {
            vh.Clear();
            var rt = RectTransform;
            if (rt != null && rt.Rect.Width >= 0 && rt.Rect.Height >= 0) OnPopulateMesh(vh);
            SceneObject.GetComponents(modifiers);
            for (int i = 0; i < modifiers.Count; i++)
            {
                var m = modifiers[i];
                try { m.ModifyMesh(vh); }
                catch (Exception e) { Log.Exception(e); }
            }
            modifiers.Clear();
            CanvasRenderer.SetVertices(vh);
        }
        finally { rebuildDepth--; }
    }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);
    }

    /// <summary>A quad over the rectangle in the graphic's colour, uv (0, 0) to (1, 1).</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, snapped to whole screen pixels when the canvas draws pixel-perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rt = RectTransform;
        if (rt == null) return default;
        var c = Canvas;
        if (c is null || c.RenderMode == RenderMode.WorldSpace || c.ScaleFactor == 0f || !c.PixelPerfect) return rt.Rect;
        return RectTransformUtility.PixelAdjustRect(rt, c);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = Canvas;
        if (c is null || c.RenderMode == RenderMode.WorldSpace || c.ScaleFactor == 0f || !c.PixelPerfect) return point;
        return RectTransformUtility.PixelAdjustPoint(point, Transform, c);
    }

    /// <summary>
    /// Whether a pointer at the screen point hits this graphic, given that it lies in the rectangle: every
    /// raycast filter on this object and above must accept it, up to a canvas that sorts on its own. Canvas groups
    /// that do not block raycasts are passed over, and a group that ignores its parents ends the groups' say.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var t = Transform;
        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        while (t is not null)
        {
            t.SceneObject.GetComponents(filterScratch);
            try
            {
                for (int i = 0; i < filterScratch.Count; i++)
                {
                    var comp = filterScratch[i];
                    if (comp is Canvas cv && cv.Enabled && cv.OverrideSorting) continueTraversal = false;
                    if (comp is not ICanvasRaycastFilter filter) continue;
                    if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
                    bool test = true;
                    if (comp is CanvasGroup group)
                    {
                        if (ignoreParentGroups) test = false;
                        else if (group.IgnoreParentGroups) ignoreParentGroups = true;
                    }
                    if (test && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            finally { filterScratch.Clear(); }
            t = continueTraversal ? t.Parent : null;
        }
        return true;
    }
}

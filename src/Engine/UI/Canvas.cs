namespace Engine.UI;

/// <summary>
/// The root of a UI tree and the draw source for it. A root canvas draws every graphic below it in hierarchy
/// order (later ones on top), each from its own mesh in the canvas's space, all at the canvas's sorting layer and
/// order: a screen-overlay canvas over every camera in screen pixels, a camera canvas in its camera's sorted list
/// in front of the camera, a world canvas in every camera that sees its layer. A nested canvas that overrides
/// sorting draws its part of the tree at its own order. The root's rectangle follows the screen, divided by the
/// scale factor (which a <see cref="CanvasScaler"/> sets), except in world space.
/// </summary>
public sealed class Canvas : UIBehaviour, IDrawSource
{
    static readonly List<Canvas> enabled = new();
    static Material defaultMaterial;

    RenderMode renderMode;
    Camera worldCamera;
    float scaleFactor = 1f;
    bool overrideSorting;
    int sortingOrder;
    int sortingLayerId;
    DrawSourceSet registeredIn;
    CanvasBatch batch;

    /// <summary>Raised at the start of every canvas update, before layouts and graphics rebuild.</summary>
    public static event Action WillRenderCanvases;

    public RenderMode RenderMode
    {
        get => renderMode;
        set { if (renderMode == value) return; renderMode = value; Transform.HierarchyChanged(Transform); }
    }

    /// <summary>The camera of a camera canvas (none draws it as an overlay), or the event camera of a world canvas.</summary>
    public Camera WorldCamera { get => worldCamera; set => worldCamera = value; }

    /// <summary>Distance in front of the camera at which a camera canvas stands.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit; a nested canvas reports its root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.scaleFactor;
        set => scaleFactor = value > 0f && !float.IsNaN(value) ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public bool PixelPerfect { get; set; }

    /// <summary>A nested canvas that overrides sorting draws at its own layer and order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set { if (overrideSorting == value) return; overrideSorting = value; Transform.HierarchyChanged(Transform); }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder == value) return; sortingOrder = value; Transform.HierarchyChanged(Transform); }
    }

    public int SortingLayerId
    {
        get => sortingLayerId;
        set { if (sortingLayerId == value) return; sortingLayerId = value; Transform.HierarchyChanged(Transform); }
    }

    public string SortingLayerName { get => SortingLayer.IdToName(SortingLayerId); set => SortingLayerId = SortingLayer.NameToId(value); }

    /// <summary>Channels besides position, colour and uv0 that reach the shaders of this canvas's graphics.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => NearestOf(Transform?.Parent) is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = NearestOf(Transform?.Parent); c is not null; c = NearestOf(c.Transform.Parent)) root = c;
            return root;
        }
    }

    /// <summary>The nearest enabled canvas on or above <paramref name="t"/>.</summary>
    internal static Canvas NearestOf(Transform t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.Alive && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>The default UI material ("TQ/UI/Default"), made again when destroyed or when the shader appears.</summary>
    public static Material GetDefaultCanvasMaterial()
    {
        if (defaultMaterial is null || !defaultMaterial.Alive || (defaultMaterial.Shader is null && Shader.Find("TQ/UI/Default") is not null))
            defaultMaterial = new Material(Shader.Find("TQ/UI/Default")) { Name = "Default UI Material" };
        return defaultMaterial;
    }

    /// <summary>Enabled root canvases, by sorting order (a copy).</summary>
    public static List<Canvas> Roots()
    {
        var list = new List<Canvas>();
        foreach (var c in enabled) if (c.Alive && c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        list.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        return list;
    }

    /// <summary>Graphics this canvas draws, in draw order (a copy).</summary>
    public List<Graphic> DrawOrder()
    {
        var list = new List<Graphic>();
        var root = RootCanvas;
        root.batch ??= new CanvasBatch(root);
        root.batch.Refresh();
        foreach (var e in root.batch.Entries) list.Add(e.Graphic);
        return list;
    }

    internal CanvasBatch Batch => batch ??= new CanvasBatch(this);

    /// <summary>How many times this root canvas has walked its tree for the draw order (it does so only after the hierarchy changed).</summary>
    public int OrderWalkCount => Batch.WalkCount;

    // A root canvas takes its size and place at once, so that points converted into it before its first
    // update (a HUD placed while its scene builds) land where they will be drawn.
    public override void OnEnable()
    {
        if (!enabled.Contains(this)) enabled.Add(this);
        Transform.HierarchyChanged(Transform);
        if (IsRootCanvas) DriveRootRect();
    }

    public override void OnDisable()
    {
        enabled.Remove(this);
        Unregister();
        Transform.HierarchyChanged(Transform);
    }

    public override void OnDestroy()
    {
        enabled.Remove(this);
        Unregister();
    }

    // Draw source

    public int Layer => SceneObject.Layer;
    public bool IsDrawable => IsActiveAndEnabled && !DestroyPending && IsRootCanvas;

    public void Collect(Camera camera, DrawList list)
    {
        if (!IsDrawable) return;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera is not null && worldCamera.Alive && !ReferenceEquals(camera, worldCamera)) return;
        Batch.Collect(camera, list);
    }

    bool DrawsAsOverlay => renderMode == RenderMode.ScreenSpaceOverlay ||
                           (renderMode == RenderMode.ScreenSpaceCamera && (worldCamera is null || !worldCamera.Alive));

    void UpdateRegistration()
    {
        var want = IsDrawable ? (DrawsAsOverlay ? DrawSources.Overlay : DrawSources.Cameras) : null;
        if (ReferenceEquals(want, registeredIn)) return;
        Unregister();
        want?.Add(this);
        registeredIn = want;
    }

    void Unregister()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }

    /// <summary>
    /// Sizes and places a root canvas: an overlay over the screen in pixels; a camera canvas over the camera's
    /// viewport, facing it at the plane distance and scaled so that a canvas unit covers the scale factor's pixels.
    /// </summary>
    void DriveRootRect()
    {
        if (renderMode == RenderMode.WorldSpace || Transform is not RectTransform rt) return;
        float sf = scaleFactor;
        if (DrawsAsOverlay)
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            Set(rt, new Vector2(w / sf, h / sf));
            SetIfChanged(rt, new Vector3(w / 2f, h / 2f, 0), Quaternion.Identity, new Vector3(sf, sf, sf));
            return;
        }
        var pixels = worldCamera.PixelRect;
        float pw = Math.Max(1, pixels.Width), ph = Math.Max(1, pixels.Height);
        Set(rt, new Vector2(pw / sf, ph / sf));
        var cam = worldCamera.Transform;
        float viewHeight = worldCamera.Orthographic
            ? 2f * worldCamera.OrthographicSize
            : 2f * PlaneDistance * MathF.Tan(worldCamera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        float s = sf * viewHeight / ph;
        SetIfChanged(rt, cam.Position + cam.Forward * PlaneDistance, cam.Rotation, new Vector3(s, s, s));
    }

    static void Set(RectTransform rt, Vector2 size)
    {
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
    }

    static void SetIfChanged(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.Parent is null)
        {
            if (!rt.LocalPosition.Equals(position)) rt.LocalPosition = position;
            if (!rt.LocalRotation.Equals(rotation)) rt.LocalRotation = rotation;
            if (!rt.LocalScale.Equals(scale)) rt.LocalScale = scale;
            return;
        }
        if (!rt.Position.Equals(position)) rt.Position = position;
        if (!rt.Rotation.Equals(rotation)) rt.Rotation = rotation;
        var ps = rt.Parent.LossyScale;
        var local = new Vector3(scale.X / ps.X, scale.Y / ps.Y, scale.Z / ps.Z);
        if (!rt.LocalScale.Equals(local)) rt.LocalScale = local;
    }

    /// <summary>Lays out and rebuilds every canvas now, as the frame's canvas update does.</summary>
    public static void ForceUpdateCanvases() => UpdateAll();

    static bool updating;

    /// <summary>The frame's canvas update: root rectangles, layouts, graphics, then each root's meshes.</summary>
    internal static void UpdateAll()
    {
        if (updating) return;
        updating = true;
        try
        {
            WillRenderCanvases?.Invoke();
            enabled.RemoveAll(c => !c.Alive);
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                c.UpdateRegistration();
                if (c.IsDrawable) c.DriveRootRect();
            }
            CanvasUpdateRegistry.PerformUpdate();
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c.IsDrawable) c.Batch.Update();
            }
        }
        finally { updating = false; }
    }

    internal static void Reset()
    {
        enabled.Clear();
        updating = false;
    }
}

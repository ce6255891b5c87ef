namespace Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the cameras (overlay) in order of its sorting order. It scales a
/// reference resolution to the screen, matching width or height.
/// </summary>
public sealed class Canvas : Behaviour, IDrawSource
{
    static readonly List<Canvas> all = new();
    CanvasOverlaySource drawing;

    public int RenderMode { get; set; }
    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    public float ScaleFactor { get; private set; } = 1f;

    public override void OnCreate()
    {
        if (Transform is not RectTransform) Log.Warning($"Canvas '{Name}' needs an object made with a rectangle transform.");
    }

    public override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
        DrawSources.Overlay.Add(this);
    }

    public override void OnDisable()
    {
        all.Remove(this);
        DrawSources.Overlay.Remove(this);
    }

    public override void OnDestroy()
    {
        DrawSources.Overlay.Remove(this);
        drawing?.Release();
    }

    // Drawn as a screen overlay: a root canvas draws itself and the canvases below it.
    int IDrawSource.Layer => SceneObject.Layer;
    bool IDrawSource.IsDrawable => IsActiveAndEnabled && !DestroyPending && Transform is RectTransform && !HasCanvasAbove(this);
    void IDrawSource.Collect(Camera camera, DrawList list) => (drawing ??= new CanvasOverlaySource(this)).Collect(list);

    /// <summary>Enabled root canvases, by sorting order.</summary>
    public static List<Canvas> Roots()
    {
        all.RemoveAll(c => !c.Alive);
        var list = all.Where(c => c.IsActiveAndEnabled && c.Transform is RectTransform && !HasCanvasAbove(c)).ToList();
        list.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        return list;
    }

    static bool HasCanvasAbove(Canvas c)
    {
        for (var p = c.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { } above && above.Enabled) return true;
        return false;
    }

    internal static void UpdateAll()
    {
        if (all.Count == 0) return;
        foreach (var c in Roots()) c.Layout();
    }

    void Layout()
    {
        var rt = (RectTransform)Transform;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
        ScaleFactor = MathF.Pow(2, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(MatchWidthOrHeight)));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / ScaleFactor, h / ScaleFactor);
        rt.LocalPosition = new Vector3(w / 2f, h / 2f, 0);
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        foreach (var child in rt.Children) if (child is RectTransform c && c.Alive) c.ApplyTree();
    }

    /// <summary>Graphics in draw order (depth-first, siblings in order): later ones lie on top.</summary>
    public List<Graphic> DrawOrder()
    {
        var list = new List<Graphic>();
        Collect(SceneObject, list);
        return list;
    }

    static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.Alive || !o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList) if (c is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
    }
}

namespace Engine.Rendering;

/// <summary>
/// Immediate labels: registered drawers are called once per drawn frame after every camera and screen
/// overlay, and the labels they ask for are drawn on top of everything, in the order asked.
/// Rectangles are screen pixels, origin bottom-left.
/// </summary>
public static class ImmediateGui
{
    static readonly List<IImmediateGui> drawers = new();
    static readonly DrawList list = new();
    // Labels keep their meshes frame to frame: a label asked for again as it was makes nothing new.
    static readonly List<Label> labels = new();
    static int labelCount;
    static bool collecting;

    public static void Register(IImmediateGui drawer)
    {
        if (drawer != null && !drawers.Contains(drawer)) drawers.Add(drawer);
    }

    public static void Unregister(IImmediateGui drawer) => drawers.Remove(drawer);

    public static int DrawerCount => drawers.Count;

    /// <summary>A label this frame; outside a drawer's <see cref="IImmediateGui.OnGUI"/> it is dropped.</summary>
    public static void Label(Rect screenRect, string text, float fontSize, Color color, Vector2 alignment)
    {
        if (!collecting || string.IsNullOrEmpty(text)) return;
        if (labelCount == labels.Count) labels.Add(new Label());
        labels[labelCount++].Set(text, screenRect, fontSize, color, alignment);
    }

    /// <summary>Upper-left aligned text, the usual debug label.</summary>
    public static void Label(Rect screenRect, string text, float fontSize, Color color) =>
        Label(screenRect, text, fontSize, color, new Vector2(0f, 1f));

    /// <summary>Asks every drawer for its labels, as text meshes in screen pixels; the list is valid until the next call.</summary>
    internal static DrawList Collect()
    {
        list.Clear();
        labelCount = 0;
        collecting = true;
        try
        {
            int n = drawers.Count;
            for (int i = 0; i < n && i < drawers.Count; i++)
            {
                var d = drawers[i];
                if (d is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { d.OnGUI(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { collecting = false; }
        for (int i = 0; i < labelCount; i++) labels[i].Build();
        // A later label may have grown the font's atlas, which moves the coordinates of the ones before it.
        for (int i = 0; i < labelCount; i++) if (labels[i].Stale) labels[i].Build();
        var material = Rendering.Label.Material;
        for (int i = 0; i < labelCount; i++)
        {
            var l = labels[i];
            if (l.Mesh is { VertexCount: > 0 } mesh && material is not null)
                list.Add(mesh, 0, material, Matrix4x4.Identity, l.Block, 0, i, 0f);
        }
        return list;
    }

    internal static void Reset()
    {
        drawers.Clear();
        list.Clear();
        labels.Clear();
        labelCount = 0;
    }
}

namespace Engine.Rendering;

/// <summary>
/// Immediate labels: registered drawers are called once per drawn frame after every camera and screen
/// overlay, and the labels they ask for are drawn on top of everything, in the order asked.
/// Rectangles are screen pixels, origin bottom-left.
/// </summary>
public static class ImmediateGui
{
    static readonly List<IImmediateGui> drawers = new();
    static readonly DrawList labels = new();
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
        if (!collecting) return;
        labels.AddLabel(text, screenRect, fontSize, color, alignment, 0, labels.Count);
    }

    /// <summary>Upper-left aligned text, the usual debug label.</summary>
    public static void Label(Rect screenRect, string text, float fontSize, Color color) =>
        Label(screenRect, text, fontSize, color, new Vector2(0f, 1f));

    /// <summary>Asks every drawer for its labels; the list is valid until the next call.</summary>
    internal static DrawList Collect()
    {
        labels.Clear();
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
        return labels;
    }

    internal static void Reset()
    {
        drawers.Clear();
        labels.Clear();
    }
}

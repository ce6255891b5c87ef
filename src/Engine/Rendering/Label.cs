namespace Engine.Rendering;

/// <summary>
/// A line or block of text the backend draws with its own font, in the pixels of the target being drawn
/// (origin bottom-left, y up). <see cref="Alignment"/> places the text block in <see cref="Rect"/>: (0, 0) is
/// the bottom-left corner, (0.5, 0.5) the centre, (1, 1) the top-right; each line is aligned on its own.
/// A zero-sized rect anchors the text at a point.
/// </summary>
public sealed class Label
{
    public string Text = "";
    public Rect Rect;
    /// <summary>Line height in pixels.</summary>
    public float FontSize = 16f;
    public Color Color = Color.White;
    public Vector2 Alignment = new(0.5f, 0.5f);

    public void Set(string text, Rect rect, float fontSize, Color color, Vector2 alignment)
    {
        Text = text ?? "";
        Rect = rect;
        FontSize = fontSize;
        Color = color;
        Alignment = alignment;
    }
}

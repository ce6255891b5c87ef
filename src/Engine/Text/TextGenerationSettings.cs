namespace Engine.Text;

/// <summary>
/// Everything a layout depends on. Positions come out in the text's local units, y up, inside the rectangle
/// (−pivot × extents, extents); sizes are in the same units and are rasterised at size × scale factor pixels.
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings() { }

    public Font Font;
    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public Color Color = Color.White;
    public bool RichText = true;
    public float LineSpacing = 1f;
    public TextAnchor TextAnchor = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public Vector2 GenerationExtents;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public float ScaleFactor = 1f;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;
    /// <summary>Kept for callers that set it; lines are aligned by their advances either way.</summary>
    public bool AlignByGeometry;
}

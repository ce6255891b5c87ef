namespace Engine.Text;

/// <summary>
/// A glyph as a font hands it to layout: pixel metrics at the size it was rasterised at, its place in the
/// font's atlas (empty for blank glyphs) and whether layout must slant it because the face has no italic.
/// </summary>
public readonly struct GlyphInfo
{
    public GlyphInfo(float advance, float bearingX, float bearingY, int width, int height, AtlasRect place, bool slant, int generation)
    {
        Advance = advance;
        BearingX = bearingX;
        BearingY = bearingY;
        Width = width;
        Height = height;
        Place = place;
        Slant = slant;
        Generation = generation;
    }

    public float Advance { get; }
    public float BearingX { get; }
    public float BearingY { get; }
    public int Width { get; }
    public int Height { get; }
    public AtlasRect Place { get; }
    public bool Slant { get; }

    /// <summary>The atlas generation the place belongs to.</summary>
    public int Generation { get; }

    public bool HasImage => Width > 0 && Height > 0;
}

namespace Engine.Text;

/// <summary>
/// A glyph of a signed-distance font asset: metrics at the asset's sampling size, in pixels (y up from the
/// baseline), and its field's place in the atlas. The place includes the padding around the outline.
/// </summary>
public sealed class SdfGlyph
{
    public uint Index;
    public float Width, Height, BearingX, BearingY, Advance;
    public AtlasRect Rect;
    public int AtlasGeneration;
}

/// <summary>An entry of a font asset's character table: the code point and the glyph that draws it.</summary>
public sealed class SdfCharacter
{
    public SdfCharacter(uint unicode, SdfGlyph glyph)
    {
        Unicode = unicode;
        Glyph = glyph;
    }

    public uint Unicode;
    public SdfGlyph Glyph;
    public float Scale = 1f;
}

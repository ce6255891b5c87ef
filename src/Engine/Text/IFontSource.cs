namespace Engine.Text;

/// <summary>
/// Where glyph shapes come from: a TrueType face rasterised by the window's backend, or the test font.
/// Sources work in whole pixels at the size asked for and keep no state the caller can see.
/// </summary>
public interface IFontSource
{
    string Name { get; }

    /// <summary>True when the face has its own glyph for the code point (not the missing-glyph box).</summary>
    bool HasGlyph(int codepoint);

    FontFaceMetrics GetMetrics(int pixelSize);

    /// <summary>Rasterises one glyph into <paramref name="into"/>; a code point the face lacks gives its missing-glyph shape.</summary>
    void RenderGlyph(int codepoint, int pixelSize, GlyphBitmap into);
}

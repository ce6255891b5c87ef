namespace Engine.Text.Tests;

/// <summary>
/// A face with fixed metrics so that layouts can be checked exactly: at pixel size S every glyph advances
/// <c>AdvanceEm</c> × S, the ascent is 0.8 S, the descent 0.2 S and there is no line gap (line height S).
/// A visible glyph is a box from the baseline to the ascent over its whole advance, inked but for one
/// column at each side; "_" is a bar at the bottom of the descent, one tenth of S high. Spaces and control
/// characters are empty. Code points in <c>lacks</c> are missing and render as an empty missing-glyph box.
/// </summary>
public sealed class TestFontSource : IFontSource
{
    readonly HashSet<int> lacks;

    public TestFontSource(string name = "test", float advanceEm = 0.5f, IEnumerable<int> lacks = null)
    {
        Name = name ?? "test";
        AdvanceEm = advanceEm > 0 ? advanceEm : 0.5f;
        this.lacks = lacks is null ? new HashSet<int>() : new HashSet<int>(lacks);
    }

    public string Name { get; }
    public float AdvanceEm { get; }

    /// <summary>How many glyphs were rasterised, so tests can see the atlas cache at work.</summary>
    public int RenderCount { get; private set; }

    public bool HasGlyph(int codepoint) => !lacks.Contains(codepoint);

    public FontFaceMetrics GetMetrics(int pixelSize) => new(0.8f * pixelSize, 0.2f * pixelSize, 0f);

    public void RenderGlyph(int codepoint, int pixelSize, GlyphBitmap into)
    {
        RenderCount++;
        float advance = AdvanceEm * pixelSize;
        into.Advance = advance;
        into.BearingX = 0;
        int w = (int)MathF.Round(advance);
        if (codepoint <= ' ' || codepoint == 0x7f || codepoint == 0x3000 || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
        {
            into.Resize(0, 0);
            into.BearingY = 0;
            return;
        }
        if (codepoint == '_')
        {
            int h = Math.Max(1, (int)MathF.Round(pixelSize * 0.1f));
            into.Resize(w, h);
            into.BearingY = -0.2f * pixelSize;
            into.Coverage.Fill(255);
            return;
        }
        int height = (int)MathF.Round(0.8f * pixelSize);
        into.Resize(w, height);
        into.BearingY = 0;
        if (lacks.Contains(codepoint))
        {
            // The missing-glyph box: an outline only.
            for (int x = 0; x < w; x++) { into[x, 0] = 255; if (height > 0) into[x, height - 1] = 255; }
            for (int y = 0; y < height; y++) { into[0, y] = 255; if (w > 0) into[w - 1, y] = 255; }
            return;
        }
        for (int y = 0; y < height; y++)
            for (int x = 1; x < w - 1; x++)
                into[x, y] = 255;
    }
}

/*
 * Turns a string and its settings into vertices, character entries and line entries by several
 * passes over shared lists. Gather makes elements from the text, BreakLines groups them into
 * lines, MeasureLines sizes those lines, and Emit writes the public lists. Layout runs the first
 * three in that order for Populate, Measure and ChooseSize. The elements and lines are scratch
 * space that the next Layout overwrites, so a caller must read them first. Populate and Measure
 * keep separate caches, keyed on the text, the settings and the atlas rebuild count.
 */
namespace Engine.Text;

/// <summary>
/// Lays out a text with a dynamic font: rich text, wrapping, alignment, overflow, line spacing and best fit,
/// and makes its glyph quads.
/// <para>
/// Vertex-index convention (everything that finds a character's quad by index relies on it): every UTF-16
/// unit of the text that is not part of a rich-text tag makes exactly one quad of four vertices, in the order
/// top-left, top-right, bottom-right, bottom-left; spaces, line breaks, control characters, missing glyphs
/// and the second half of a surrogate pair make an empty quad (four vertices at the pen). A tag the parser
/// accepts makes no quad, except &lt;quad …/&gt;, which makes one. A '&lt;' that does not start an accepted tag is
/// an ordinary character. So the first vertex of character c is 4 × (the number of non-tag units before c).
/// Lines cut off by vertical truncation make no quads at all, so their indices lie past the vertex count.
/// </para>
/// </summary>
public sealed class TextGenerator
{
    enum Kind : byte { Glyph, Blank, Newline, Quad }

    /// <summary>
    /// One quad's worth of text: a single UTF-16 unit, or a whole quad tag, whose CharCount is then
    /// the tag's length.
    /// </summary>
    struct Element
    {
        public int CharIndex, CharCount;
        public Kind Kind;
        /// <summary>
        /// Space lets a line break after the element and leaves its advance out of the line's width
        /// when it trails; Cjk lets a line break before the element as well as after it.
        /// </summary>
        public bool Space, Cjk;
        /// <summary>
        /// Scale converts rasterised pixels to layout units; the other values are already in layout
        /// units, with Descent counted as positive below the baseline.
        /// </summary>
        public float Scale, Advance, Ascent, Descent, LineHeight, QuadHeight;
        public Color32 Color;
        public GlyphInfo Glyph;
        public Vector4 QuadUv;
    }

    /// <summary>
    /// A run of elements from First up to but not including End. BreakLines sets the range; the
    /// measurements are zero until MeasureLines fills them. Top is relative to the top of the text
    /// block and falls as lines go down.
    /// </summary>
    struct Line
    {
        public int First, End;
        public float Width, Ascent, Descent, Height, Top;
    }

    /// <summary>How far italic glyphs without an italic face lean: x moves by this much per unit above the baseline.</summary>
    public const float SlantPerUnit = 0.2f;

    readonly List<Element> elements = new();
    readonly List<Line> lines = new();
    readonly List<Color32> colours = new();
    readonly List<float> sizes = new();

    string lastText;
    TextGenerationSettings lastSettings;
    /// <summary>
    /// -1 marks the last result as unusable, which relies on a real rebuild count not being -1.
    /// </summary>
    int lastAtlasState = -1;

    public List<TextVertex> Verts { get; } = new();
    public int VertexCount => Verts.Count;
    public List<TextCharInfo> Characters { get; } = new();
    public List<TextLineInfo> Lines { get; } = new();
    public int LineCount => Lines.Count;
    public int CharacterCount => Characters.Count;

    /// <summary>Characters that made quads (including empty ones) in the last layout.</summary>
    public int CharacterCountVisible { get; private set; }

    public Rect RectExtents { get; private set; }
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The next <see cref="Populate"/> lays out again even for the same text and settings.</summary>
    public void Invalidate() => lastAtlasState = -1;

    /// <summary>Lays out the text; the same text and settings as last time reuse the last result. False without a font.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (font is null || !font.Alive)
        {
            Clear();
            return false;
        }
        // The record struct compares its fields by value, so equal settings built anew still hit
        // the cache. The rebuild count is part of the key because the emitted vertices hold atlas
        // coordinates.
        if (lastAtlasState == AtlasState(font) && string.Equals(text, lastText, StringComparison.Ordinal) && settings == lastSettings) return true;

        int size = ChooseSize(text, settings);
        Layout(text, settings, size, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : 0f);
        Emit(text, settings);
        FontSizeUsedForBestFit = size;
        lastText = text;
        lastSettings = settings;
        // Read again after the layout, so that a rebuild caused while gathering glyphs counts as
        // already seen and does not force another layout on the next call.
        lastAtlasState = AtlasState(font);
        return true;
    }

    string preferredText;
    TextGenerationSettings preferredSettings;
    /// <summary>
    /// Kept apart from the Populate cache, so measuring with other settings does not make the next
    /// Populate lay out again.
    /// </summary>
    int preferredAtlasState = -1;
    float preferredWidth, preferredHeight;

    /// <summary>The width the text needs on one line per paragraph, in layout units.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        Measure(text, settings);
        return preferredWidth;
    }

    /// <summary>The height the text needs when wrapped at the settings' extents, without truncation.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        Measure(text, settings);
        return preferredHeight;
    }

    // Layout queries come every frame; the same text and settings are measured once. The result of the
    // last Populate is left as it was.
    void Measure(string text, TextGenerationSettings s)
    {
        text ??= "";
        if (s.Font is null || !s.Font.Alive) { preferredWidth = preferredHeight = 0; preferredAtlasState = -1; return; }
        if (preferredAtlasState == AtlasState(s.Font) && string.Equals(text, preferredText, StringComparison.Ordinal) && s == preferredSettings) return;
        int size = ChooseSize(text, s);
        // A limit of 0 turns wrapping off, so lines end at line breaks alone. The widths must be
        // read before the second Layout replaces the lines.
        Layout(text, s, size, 0f);
        preferredWidth = 0;
        foreach (var l in lines) preferredWidth = Math.Max(preferredWidth, l.Width);
        Layout(text, s, size, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.X : 0f);
        preferredHeight = TotalHeight(lines.Count, s.LineSpacing);
        preferredText = text;
        preferredSettings = s;
        preferredAtlasState = AtlasState(s.Font);
    }

    /// <summary>
    /// The cache key for the atlas: once this count moves, stored results no longer match and are
    /// laid out again.
    /// </summary>
    static int AtlasState(Font font) => font.Atlas.RebuildCount;

    void Clear()
    {
        Verts.Clear();
        Characters.Clear();
        Lines.Clear();
        CharacterCountVisible = 0;
        lastAtlasState = -1;
    }

    /// <summary>
    /// Finds the largest whole size that fits by binary search, which assumes that a smaller size
    /// fits whenever a larger one does. Each trial overwrites elements and lines, so callers lay
    /// out again at the returned size.
    /// </summary>
    int ChooseSize(string text, TextGenerationSettings s)
    {
        if (!s.ResizeTextForBestFit) return Math.Max(1, s.FontSize);
        // The smallest size is the fallback when no trial fits. With bounds 10 and 40 the first
        // trial is 25; if it fits the search goes on in 26 to 40, otherwise in 10 to 24.
        int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize), best = lo;
        float limit = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.X : 0f;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Layout(text, s, mid, limit);
            float w = 0;
            foreach (var l in lines) w = Math.Max(w, l.Width);
            // Width is tested even with wrapping on, because a single element wider than the limit
            // still gets a line of its own.
            bool fits = TotalHeight(lines.Count, s.LineSpacing) <= s.GenerationExtents.Y + 0.001f && w <= s.GenerationExtents.X + 0.001f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    void Layout(string text, TextGenerationSettings s, int size, float wrapLimit)
    {
        var font = s.Font;
        // If the atlas generation changes during a pass, glyphs fetched earlier in that pass are
        // out of date, so the text is gathered once more. There is no third pass: glyphs still out
        // of date after the second get empty quads in EmitQuad.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = font.Atlas.Generation;
            Gather(text, s, size);
            if (font.Atlas.Generation == generation) break;
        }
        BreakLines(wrapLimit);
        MeasureLines(s, size);
    }

    /// <summary>
    /// Walks the text once, keeping bold and italic as nesting counts and colour and size as stacks
    /// whose top applies. Tags left open in an earlier text must not leak into this one, hence the
    /// clearing.
    /// </summary>
    void Gather(string text, TextGenerationSettings s, int baseSize)
    {
        elements.Clear();
        colours.Clear();
        sizes.Clear();
        int bold = 0, italic = 0;
        var font = s.Font;
        Color32 baseColour = s.Color;
        bool baseBold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var span = text.AsSpan();
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            float size = sizes.Count > 0 ? sizes[^1] : baseSize;
            var colour = colours.Count > 0 ? colours[^1] : baseColour;
            if (s.RichText && c == '<' && RichTextParser.TryParse(span, i, false, out var tag))
            {
                // An end tag with nothing to close is not taken: its '<' falls through to the code
                // below and becomes an ordinary glyph, and the rest of the tag follows unit by
                // unit.
                bool taken = true;
                switch (tag.Kind)
                {
                    case RichTagKind.Bold: bold++; break;
                    case RichTagKind.BoldEnd: if (bold > 0) bold--; else taken = false; break;
                    case RichTagKind.Italic: italic++; break;
                    case RichTagKind.ItalicEnd: if (italic > 0) italic--; else taken = false; break;
                    case RichTagKind.Color: colours.Add(tag.Color); break;
                    case RichTagKind.ColorEnd: if (colours.Count > 0) colours.RemoveAt(colours.Count - 1); else taken = false; break;
                    case RichTagKind.Size: sizes.Add(tag.Size); break;
                    case RichTagKind.SizeEnd: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); else taken = false; break;
                    case RichTagKind.Quad:
                        float qh = tag.Size > 0 ? tag.Size : size;
                        // The width follows the proportions of the tag's texture rectangle: at
                        // height 20, with Z 1 and W 0.5, the quad is 40 wide.
                        float qw = qh * tag.QuadUv.Z / tag.QuadUv.W;
                        elements.Add(new Element
                        {
                            CharIndex = i, CharCount = tag.Length, Kind = Kind.Quad, Advance = qw, Ascent = qh, LineHeight = qh,
                            QuadHeight = qh, QuadUv = tag.QuadUv, Color = colour,
                        });
                        break;
                    default: taken = false; break;
                }
                if (taken) { i += tag.Length; continue; }
            }

            var style = (bold > 0 || baseBold, italic > 0 || baseItalic) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            // Glyphs are rasterised at the scaled size and measured back in layout units. Size 14
            // at scale factor 2 asks for 28 pixels and, if the clamp leaves that alone, gives a
            // scale of 0.5. The floor of 0.01 keeps a zero or negative factor from reaching the
            // product.
            int pixel = Font.ClampPixelSize((int)MathF.Round(size * Math.Max(0.01f, s.ScaleFactor)));
            float scale = size / pixel;
            var m = font.GetMetrics(pixel);
            var e = new Element
            {
                CharIndex = i, CharCount = 1, Scale = scale, Color = colour,
                Ascent = m.Ascent * scale, Descent = m.Descent * scale, LineHeight = m.LineHeight * scale,
            };
            int cp = c;
            // The high half of a surrogate pair carries the glyph of the whole code point. The low
            // half is visited next and becomes a blank of no advance, which keeps one quad per
            // UTF-16 unit.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[i + 1]);
            if (c == '\n') e.Kind = Kind.Newline;
            else if (char.IsLowSurrogate(c) || (c < ' ' && c != '\t') || c == '\u007f') e.Kind = Kind.Blank;
            else if (c == ' ' || c == '\t' || c == '\u3000' || c == '\u00a0')
            {
                e.Kind = Kind.Blank;
                // A no-break space has an advance like a space but is not marked as one, so no
                // line breaks after it and it counts in the line's width.
                e.Space = c != '\u00a0';
                // A tab is four space advances wide wherever it stands; it does not align to tab
                // stops.
                e.Advance = font.GetGlyph(c == '\t' ? ' ' : c, pixel, style).Advance * scale * (c == '\t' ? 4 : 1);
            }
            else
            {
                e.Kind = Kind.Glyph;
                e.Glyph = font.GetGlyph(cp, pixel, style);
                e.Advance = e.Glyph.Advance * scale;
                e.Cjk = IsCjk(cp);
            }
            elements.Add(e);
            i++;
        }
    }

    /// <summary>
    /// Code points around which a line may break without a space, among them kana, ideographs,
    /// Hangul syllables and full-width forms.
    /// </summary>
    static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);

    /// <summary>
    /// Greedy wrapping: a line grows until the next element would pass the limit, then ends at the
    /// last place a break is allowed. A limit of 0 or less leaves line breaks as the sole line
    /// ends.
    /// </summary>
    void BreakLines(float limit)
    {
        lines.Clear();
        int n = elements.Count, start = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            var e = elements[i];
            if (e.Kind == Kind.Newline)
            {
                AddLine(start, i + 1);
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            // Spaces may hang past the limit, elements without an advance stay with what precedes
            // them, and i > start gives a line at least one element, so an overlong element cannot
            // cause an endless run of empty lines.
            if (limit > 0 && !e.Space && e.Advance > 0 && i > start && width + e.Advance > limit + 0.001f)
            {
                // Breaks right before this element if it is CJK or the line has no earlier break,
                // which splits a long word; otherwise the whole word moves down.
                int cut = e.Cjk || lastBreak < start ? i : lastBreak + 1;
                AddLine(start, cut);
                start = cut;
                width = 0;
                lastBreak = -1;
                // Elements carried to the new line are measured again. With "ab cd", advances of
                // 10 and a limit of 45, the letter d would reach 50, so the cut falls at index 3;
                // c is carried with width 10 and d brings it to 20.
                for (int k = start; k < i; k++)
                {
                    width += elements[k].Advance;
                    if (elements[k].Space || elements[k].Cjk) lastBreak = k;
                }
            }
            width += e.Advance;
            if (e.Space || e.Cjk) lastBreak = i;
        }
        // A text ending in a line break gets a last empty line, with First equal to End. An empty
        // text gets no line.
        if (start < n || (n > 0 && elements[n - 1].Kind == Kind.Newline)) AddLine(start, n);
    }

    void AddLine(int first, int end) => lines.Add(new Line { First = first, End = end });

    void MeasureLines(TextGenerationSettings s, int baseSize)
    {
        int pixel = Font.ClampPixelSize((int)MathF.Round(baseSize * Math.Max(0.01f, s.ScaleFactor)));
        var baseMetrics = s.Font.GetMetrics(pixel).Scaled((float)baseSize / pixel);
        float top = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float asc = 0, desc = 0, lh = 0, width = 0, trailing = 0;
            // An empty line has no elements to take a height from, so it uses the font's metrics
            // at the base size.
            if (l.First == l.End) { asc = baseMetrics.Ascent; desc = baseMetrics.Descent; lh = baseMetrics.LineHeight; }
            for (int i = l.First; i < l.End; i++)
            {
                var e = elements[i];
                asc = Math.Max(asc, e.Ascent);
                desc = Math.Max(desc, e.Descent);
                lh = Math.Max(lh, e.LineHeight);
                // Spaces are held back until something visible follows, so leading and inner
                // spaces count in the width and trailing ones do not. This keeps centred and
                // right-aligned lines flush with their visible ends.
                if (e.Space || e.Kind == Kind.Newline) trailing += e.Advance;
                else { width += trailing + e.Advance; trailing = 0; }
            }
            l.Ascent = asc;
            l.Descent = desc;
            l.Height = Math.Max(asc + desc, lh);
            l.Width = width;
            l.Top = top;
            // Line spacing scales the step to the next line, not the line itself: heights of 20 at
            // spacing 1.5 give tops of 0, -30 and -60.
            top -= l.Height * s.LineSpacing;
            lines[li] = l;
        }
    }

    /// <summary>
    /// Height of the first count lines, valid after MeasureLines. The last line adds its plain
    /// height, so tops of 0, -30 and -60 with height 20 make 80.
    /// </summary>
    float TotalHeight(int count, float lineSpacing)
    {
        if (count == 0) return 0;
        var last = lines[count - 1];
        return -last.Top + last.Height;
    }

    void Emit(string text, TextGenerationSettings s)
    {
        Verts.Clear();
        Characters.Clear();
        Lines.Clear();
        var ext = s.GenerationExtents;
        var rect = new Rect(-s.Pivot.X * ext.X, -s.Pivot.Y * ext.Y, ext.X, ext.Y);
        RectExtents = rect;

        // Truncation keeps whole lines from the top while their bottoms fit: with three lines of
        // 20 at spacing 1 and a height of 50, two are kept. Alignment then uses the height of the
        // kept lines.
        int kept = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            kept = 0;
            while (kept < lines.Count && -lines[kept].Top + lines[kept].Height <= ext.Y + 0.001f) kept++;
        }
        float height = TotalHeight(kept, s.LineSpacing);
        // The anchor's number is split into a column and a row: 5 gives h = 2 and v = 1, the right
        // edge at mid height.
        int h = (int)s.TextAnchor % 3, v = (int)s.TextAnchor / 3;
        float topY = v == 0 ? rect.YMax : v == 1 ? rect.YMax - (ext.Y - height) * 0.5f : rect.YMin + height;

        var atlas = s.Font.Atlas;
        int nextChar = 0, visible = 0;
        // With no kept line this is where the pen would start for the alignment; after the loop it
        // is the end of the last kept line.
        var endPen = new Vector2(h == 0 ? rect.XMin : h == 1 ? rect.Center.X : rect.XMax, topY);
        for (int li = 0; li < kept; li++)
        {
            var l = lines[li];
            float x = h == 0 ? rect.XMin : h == 1 ? rect.XMin + (ext.X - l.Width) * 0.5f : rect.XMax - l.Width;
            float lineTop = topY + l.Top, baseline = lineTop - l.Ascent;
            Lines.Add(new TextLineInfo
            {
                StartCharIdx = l.First < l.End ? elements[l.First].CharIndex : text.Length,
                Height = l.Height, TopY = lineTop, Leading = l.Height * (s.LineSpacing - 1),
            });
            for (int i = l.First; i < l.End; i++)
            {
                var e = elements[i];
                // Characters has an entry for the units of skipped tags too, at the current pen
                // with no width, so that it can be indexed by position in the text. The later
                // units of a quad tag sit after its advance.
                for (; nextChar < e.CharIndex; nextChar++) Characters.Add(new TextCharInfo { CursorPos = new Vector2(x, lineTop) });
                Characters.Add(new TextCharInfo { CursorPos = new Vector2(x, lineTop), CharWidth = e.Advance });
                for (nextChar++; nextChar < e.CharIndex + e.CharCount; nextChar++) Characters.Add(new TextCharInfo { CursorPos = new Vector2(x + e.Advance, lineTop) });
                EmitQuad(e, x, baseline, atlas);
                visible++;
                x += e.Advance;
            }
            endPen = new Vector2(x, lineTop);
        }
        // Tags after the last glyph (or a text of tags only) still have their characters' entries.
        if (kept == lines.Count)
            for (; nextChar < text.Length; nextChar++) Characters.Add(new TextCharInfo { CursorPos = endPen });
        CharacterCountVisible = visible;
    }

    void EmitQuad(in Element e, float x, float baseline, GlyphAtlas atlas)
    {
        var c = e.Color;
        if (e.Kind == Kind.Quad)
        {
            var uv = e.QuadUv;
            float x1 = x + e.Advance, y1 = baseline + e.QuadHeight;
            AddQuad(x, baseline, x1, y1, 0, uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W, c);
            return;
        }
        // A blank, a glyph without an image or one from an older atlas generation still adds four
        // vertices, at the pen, because vertex indices are computed from the character count.
        if (e.Kind != Kind.Glyph || !e.Glyph.HasImage || e.Glyph.Generation != atlas.Generation)
        {
            var p = new Vector3(x, baseline, 0);
            for (int k = 0; k < 4; k++) Verts.Add(new TextVertex(p, c, Vector2.Zero));
            return;
        }
        var g = e.Glyph;
        // Bearings and sizes are in pixels, so Scale brings them to layout units; BearingY leads
        // from the baseline to the image's bottom edge.
        float gx0 = x + g.BearingX * e.Scale, gy0 = baseline + g.BearingY * e.Scale;
        float gx1 = gx0 + g.Width * e.Scale, gy1 = gy0 + g.Height * e.Scale;
        var r = atlas.UvOf(g.Place);
        AddQuad(gx0, gy0, gx1, gy1, g.Slant ? SlantPerUnit : 0, r.X, r.Y, r.Z, r.W, c, baseline);
    }

    /// <summary>
    /// Adds the corners in the order the class promises. Slant shifts x by height above the
    /// baseline: at 0.2, a top edge 10 above moves right by 2 and a bottom edge 5 below moves left
    /// by 1.
    /// </summary>
    void AddQuad(float x0, float y0, float x1, float y1, float slant, float u0, float v0, float u1, float v1, Color32 c, float baseline = 0)
    {
        float top = (y1 - baseline) * slant, bottom = (y0 - baseline) * slant;
        Verts.Add(new TextVertex(new Vector3(x0 + top, y1, 0), c, new Vector2(u0, v1)));
        Verts.Add(new TextVertex(new Vector3(x1 + top, y1, 0), c, new Vector2(u1, v1)));
        Verts.Add(new TextVertex(new Vector3(x1 + bottom, y0, 0), c, new Vector2(u1, v0)));
        Verts.Add(new TextVertex(new Vector3(x0 + bottom, y0, 0), c, new Vector2(u0, v0)));
    }
}

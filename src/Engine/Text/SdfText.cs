/*
 * Turns characters plus rich text tags into positioned quads. A setter that sees a real change
 * sets HavePropertiesChanged, and the next ForceMeshUpdate, or a read of a preferred size while
 * the flag is set, runs Layout and then Upload. Layout has two stages that share TextInfo and the
 * glyphOf and spriteOf tables: Parse reads tags and gives every character its style, advance and
 * glyph, then BreakAndPlace cuts lines, sets baselines and writes vertices. Parse must finish
 * first, since placing needs its advances and an atlas that has stopped changing. Instances keep
 * their scratch arrays between layouts, so one instance serves one thread at a time.
 */
namespace Engine.Text;

/// <summary>
/// The model of a signed-distance text, headless: its text (from a string or from a character buffer without
/// allocating), font asset, size, colour, alignment and wrapping in its rectangle; the layout into
/// <see cref="TextInfo"/> and one mesh per material (the font's atlas, the inline sprites). Components that
/// draw it in the world or on a canvas own one and call <see cref="ForceMeshUpdate"/> when
/// <see cref="HavePropertiesChanged"/> is set. Rich text: &lt;b&gt;, &lt;i&gt;, &lt;color&gt;, &lt;size&gt;, &lt;sprite=N&gt;.
/// Characters here are what remains once tags are read; only visible ones have vertices.
/// </summary>
public sealed class SdfText
{
    /// <summary>How far bold pushes the outline out, in the field's 0..1 units.</summary>
    public const float BoldDilate = 0.1f;
    /// <summary>
    /// Depth of the colour and size stacks. A 17th nested opening tag of either kind is not taken,
    /// so its characters are laid out as plain text.
    /// </summary>
    const int MaxNesting = 16;

    /// <summary>
    /// Only the first length characters are valid; anything beyond them is left over from longer
    /// texts.
    /// </summary>
    char[] buffer = new char[32];
    int length;
    string text = "";
    /// <summary>
    /// False while text lags behind buffer, which happens after SetCharArray until Text is read or
    /// SetText stores a new string.
    /// </summary>
    bool textIsCurrent = true;

    SdfFontAsset font;
    SdfSpriteAsset spriteAsset;
    float fontSize = 36f, lineSpacing = 1f, characterSpacing;
    Color color = Color.White;
    FontStyle fontStyle;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool wordWrapping = true, richText = true;
    Vector2 size = new(200, 50), pivot = new(0.5f, 0.5f);

    /// <summary>
    /// Stacks of the open colour and size tags. Their depths are locals of Parse, so the contents
    /// mean nothing between layouts.
    /// </summary>
    readonly Color32[] colours = new Color32[MaxNesting];
    readonly float[] sizes = new float[MaxNesting];
    float preferredWidth, preferredHeight;
    /// <summary>
    /// Parallel to TextInfo.CharacterInfo and indexed the same way. An entry of spriteOf has
    /// meaning only where the character's ElementType is Sprite.
    /// </summary>
    SdfGlyph[] glyphOf = new SdfGlyph[16];
    int[] spriteOf = new int[16];

    /// <summary>
    /// TextInfo already exists here because initializers run before the constructor body. Slot 0
    /// takes glyph quads and slot 1 sprite quads, the same numbers that MaterialReferenceIndex
    /// holds.
    /// </summary>
    public SdfText()
    {
        TextInfo.MeshInfo[0].Mesh = new Mesh { Name = "SDF text" };
        TextInfo.MeshInfo[1].Mesh = new Mesh { Name = "SDF text sprites" };
        TextInfo.MeshInfo[0].Mesh.MarkDynamic();
        TextInfo.MeshInfo[1].Mesh.MarkDynamic();
    }

    public SdfTextInfo TextInfo { get; } = new();

    /// <summary>Destroys the two meshes the text made; the component holding it calls this as it goes.</summary>
    public void DestroyMeshes()
    {
        foreach (var info in TextInfo.MeshInfo) EngineObject.Destroy(info.Mesh);
    }

    /// <summary>
    /// Starts set, so reading a preferred size before any layout builds one. For the same reason
    /// Changed stays quiet until the flag has been cleared once.
    /// </summary>
    bool havePropertiesChanged = true;

    /// <summary>Set by every change that needs a new layout; cleared when the mesh is built.</summary>
    public bool HavePropertiesChanged
    {
        get => havePropertiesChanged;
        set
        {
            // Only the step from false to true raises the event, so ten changes between two
            // layouts notify once. The flag is stored before the call, so a handler that reads it
            // sees it set.
            bool raise = value && !havePropertiesChanged;
            havePropertiesChanged = value;
            if (raise) Changed?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="HavePropertiesChanged"/> becomes set: the component drawing the text marks itself dirty.</summary>
    public event Action Changed;

    /// <summary>How many layouts were built (tests read it).</summary>
    public int MeshUpdateCount { get; private set; }

    /// <summary>How many times edited vertices were uploaded from outside (tests read it).</summary>
    public int VertexDataUploadCount { get; private set; }

    /// <summary>The text; after <see cref="SetCharArray"/> the first read makes a string of the characters.</summary>
    public string Text
    {
        get
        {
            if (!textIsCurrent) { text = new string(buffer, 0, length); textIsCurrent = true; }
            return text;
        }
        set => SetText(value);
    }

    /// <summary>
    /// A view of the live buffer, not a copy: a later text change can overwrite it or leave it on a
    /// replaced array.
    /// </summary>
    public ReadOnlySpan<char> Characters => buffer.AsSpan(0, length);

    public void SetText(string value)
    {
        value ??= "";
        // The shortcut needs an up-to-date string. While text lags behind the buffer the
        // comparison is skipped, and the value is stored and a layout requested even if the
        // characters are equal.
        if (textIsCurrent && string.Equals(value, text, StringComparison.Ordinal)) return;
        EnsureBuffer(value.Length);
        value.AsSpan().CopyTo(buffer);
        length = value.Length;
        text = value;
        textIsCurrent = true;
        HavePropertiesChanged = true;
    }

    /// <summary>Shows <paramref name="count"/> characters of the buffer from <paramref name="start"/>; copies them, so the caller may reuse its buffer.</summary>
    public void SetCharArray(char[] source, int start, int count)
    {
        if (source is null) { SetText(""); return; }
        // Out-of-range arguments are cut to fit instead of throwing: with 10 characters, start 8
        // and count 5 show the last 2. The count is clamped second because its limit depends on
        // the clamped start.
        start = Math.Clamp(start, 0, source.Length);
        count = Math.Clamp(count, 0, source.Length - start);
        var chars = source.AsSpan(start, count);
        // Compares with the buffer rather than the string, so a caller that sends the same digits
        // every frame causes neither a layout nor an allocation.
        if (chars.SequenceEqual(Characters)) return;
        EnsureBuffer(count);
        chars.CopyTo(buffer);
        length = count;
        textIsCurrent = false;
        HavePropertiesChanged = true;
    }

    void EnsureBuffer(int n)
    {
        // The old contents are dropped, not copied, so a caller must refill the buffer straight
        // away, as both callers do. At least doubling the size keeps a slowly growing text from
        // allocating at each step.
        if (buffer.Length < n) buffer = new char[Math.Max(n, buffer.Length * 2)];
    }

    public SdfFontAsset Font { get => font; set => Set(ref font, value); }
    public SdfSpriteAsset SpriteAsset { get => spriteAsset; set => Set(ref spriteAsset, value); }
    /// <summary>
    /// The value is clamped before it is compared, so setting 0 twice stores 0.01 once and requests
    /// one layout.
    /// </summary>
    public float FontSize { get => fontSize; set => SetValue(ref fontSize, Math.Clamp(value, 0.01f, RichTextParser.MaxSize)); }
    public float LineSpacing { get => lineSpacing; set => SetValue(ref lineSpacing, value); }
    public float CharacterSpacing { get => characterSpacing; set => SetValue(ref characterSpacing, value); }
    public Color Color { get => color; set { if (color != value) { color = value; HavePropertiesChanged = true; } } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; HavePropertiesChanged = true; } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; HavePropertiesChanged = true; } } }
    public bool WordWrapping { get => wordWrapping; set { if (wordWrapping != value) { wordWrapping = value; HavePropertiesChanged = true; } } }
    public bool RichText { get => richText; set { if (richText != value) { richText = value; HavePropertiesChanged = true; } } }

    /// <summary>The rectangle's size; the text lies in (−pivot × size, size) of its local space.</summary>
    public Vector2 Size { get => size; set { if (!size.Equals(value)) { size = value; HavePropertiesChanged = true; } } }
    public Vector2 Pivot { get => pivot; set { if (!pivot.Equals(value)) { pivot = value; HavePropertiesChanged = true; } } }

    /// <summary>
    /// Compares references only: assigning the same asset again after editing it does not request a
    /// layout, so the caller must then call ForceMeshUpdate or set the flag.
    /// </summary>
    void Set<T>(ref T field, T value) where T : class
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        HavePropertiesChanged = true;
    }

    void SetValue(ref float field, float value)
    {
        // Equals treats NaN as equal to itself, unlike ==, so assigning NaN repeatedly does not
        // request a layout each time.
        if (field.Equals(value)) return;
        field = value;
        HavePropertiesChanged = true;
    }

    /// <summary>Bounds of the visible characters' quads in local space (zero size at the origin when none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The width the text needs without wrapping, from the last layout.</summary>
    public float PreferredWidth
    {
        get
        {
            // Reading the property may therefore run a full layout, upload both meshes and clear
            // the flag, not just measure.
            if (HavePropertiesChanged) ForceMeshUpdate();
            return preferredWidth;
        }
    }

    /// <summary>The height of the lines as wrapped at the rectangle's width, from the last layout.</summary>
    public float PreferredHeight
    {
        get
        {
            if (HavePropertiesChanged) ForceMeshUpdate();
            return preferredHeight;
        }
    }

    /// <summary>Lays the text out now and uploads its meshes, whatever changed. The flags are accepted for callers that pass them.</summary>
    public void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false)
    {
        // The flag is cleared last, once the meshes match the layout. Neither parameter is read.
        Layout();
        Upload();
        HavePropertiesChanged = false;
        MeshUpdateCount++;
    }

    /// <summary>Copies the mesh infos' vertices (as edited in place) into the meshes that are drawn.</summary>
    public void UpdateVertexData()
    {
        // No layout runs here, so edits to the vertex arrays survive this call; the next
        // ForceMeshUpdate writes over them.
        VertexDataUploadCount++;
        Upload();
    }

    void Upload()
    {
        foreach (var m in TextInfo.MeshInfo)
        {
            if (m.Mesh is null) continue;
            // The arrays are usually longer than what is in use, so each one is cut to the
            // vertices of this layout. Four vertices make a quad of six indices: 8 vertices give 8
            // / 4 * 6 = 12.
            int n = m.VertexCount;
            m.Mesh.SetVertices(m.Vertices.AsSpan(0, n));
            m.Mesh.SetUVs(0, (ReadOnlySpan<Vector2>)m.Uvs0.AsSpan(0, n));
            m.Mesh.SetUVs(1, (ReadOnlySpan<Vector2>)m.Uvs2.AsSpan(0, n));
            m.Mesh.SetColors(m.Colors32.AsSpan(0, n));
            m.Mesh.SetTriangles(m.Triangles.AsSpan(0, n / 4 * 6), 0);
        }
    }

    void Layout()
    {
        var info = TextInfo;
        // Results are reset before the font check, so a missing or destroyed font leaves an empty
        // layout, and the upload that follows sends empty spans instead of old quads.
        info.CharacterCount = info.SpriteCount = info.LineCount = 0;
        foreach (var m in info.MeshInfo) m.VertexCount = 0;
        Bounds = default;
        preferredWidth = preferredHeight = 0;
        if (font is null || !font.Alive) return;
        // Looking up a character can change the atlas, which makes places found earlier in the
        // same pass stale. If the generation moved during the first pass, a second one looks
        // everything up again. Should it move once more, BreakAndPlace hides the glyphs that are
        // out of date.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = font.Atlas.Generation;
            Parse();
            if (font.Atlas.Generation == generation) break;
        }
        BreakAndPlace();
    }

    // Reads tags and measures every character; positions come later.
    void Parse()
    {
        var info = TextInfo;
        // Counts and preferredWidth restart here as well as in Layout, because a second attempt
        // would otherwise append to the first.
        info.CharacterCount = info.SpriteCount = 0;
        int colourDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        var span = Characters;
        // paragraph is the width up to the last non-space character, and trailing holds the spaces
        // after it until another character follows. With letters 10 wide and a space 5, "ab "
        // measures 20 and "a b" measures 25.
        float paragraph = 0, trailing = 0;
        preferredWidth = 0;
        for (int i = 0; i < span.Length;)
        {
            char c = span[i];
            // Size and colour are read again for every character from the innermost open tag,
            // falling back to the text's own property when none is open.
            float pointSize = sizeDepth > 0 ? sizes[sizeDepth - 1] : fontSize;
            Color32 colour = colourDepth > 0 ? colours[colourDepth - 1] : color;
            if (richText && c == '<' && RichTextParser.TryParse(span, i, true, out var tag))
            {
                // A tag that cannot apply, such as a closing tag with nothing open or a sprite
                // index past the list, sets this to false. Control then falls through and the '<'
                // is laid out as an ordinary character, with the rest of the tag following one by
                // one.
                bool taken = true;
                switch (tag.Kind)
                {
                    case RichTagKind.Bold: bold++; break;
                    case RichTagKind.BoldEnd: if (bold > 0) bold--; else taken = false; break;
                    case RichTagKind.Italic: italic++; break;
                    case RichTagKind.ItalicEnd: if (italic > 0) italic--; else taken = false; break;
                    case RichTagKind.Color: if (colourDepth < MaxNesting) colours[colourDepth++] = tag.Color; else taken = false; break;
                    case RichTagKind.ColorEnd: if (colourDepth > 0) colourDepth--; else taken = false; break;
                    case RichTagKind.Size: if (sizeDepth < MaxNesting) sizes[sizeDepth++] = tag.Size; else taken = false; break;
                    case RichTagKind.SizeEnd: if (sizeDepth > 0) sizeDepth--; else taken = false; break;
                    case RichTagKind.Sprite:
                        taken = spriteAsset != null && tag.SpriteIndex < spriteAsset.Sprites.Count;
                        if (taken)
                        {
                            var sprite = spriteAsset.Sprites[tag.SpriteIndex];
                            // Texels to text units: at size 36 with an asset PointSize of 18 and a
                            // sprite scale of 1 this is 2, so a picture 10 texels wide covers 20
                            // units.
                            float ss = pointSize / spriteAsset.PointSize * sprite.Scale;
                            // The character given here is neither a space nor a newline, so line
                            // breaking and width measuring treat the picture like a letter.
                            ref var ch = ref Add(i, '\u25A0', pointSize, colour, FontStyle.Normal);
                            ch.ElementType = SdfElementType.Sprite;
                            ch.MaterialReferenceIndex = 1;
                            ch.IsVisible = true;
                            ch.XAdvance = sprite.Advance * ss + characterSpacing;
                            // A picture taller than the font's ascent raises the character's
                            // ascender, which later pushes its line down to make room; a lower one
                            // changes nothing.
                            ch.Ascender = Math.Max(ch.Ascender, (sprite.BearingY + sprite.Rect.Height) * ss);
                            spriteOf[TextInfo.CharacterCount - 1] = tag.SpriteIndex;
                            info.SpriteCount++;
                            paragraph += trailing + ch.XAdvance;
                            trailing = 0;
                        }
                        break;
                    default: taken = false; break;
                }
                if (taken) { i += tag.Length; continue; }
            }

            // Bold and italic come from open tags or from the FontStyle property, so a closing tag
            // cannot remove a style the property sets.
            var style = (bold > 0 || fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.Bold : FontStyle.Normal)
                      | (italic > 0 || fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.Italic : FontStyle.Normal);
            ref var e = ref Add(i, c, pointSize, colour, style);
            uint cp = c;
            int units = 1;
            // A surrogate pair becomes one entry: D83D DE00 is looked up as 1F600 and both units
            // are skipped. The entry's Character keeps just the high half, while Index still
            // points at the pair's start in the buffer.
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) { cp = (uint)char.ConvertToUtf32(c, span[i + 1]); units = 2; }
            float s = pointSize / font.SamplingPointSize;
            // Newlines, control characters and lone low surrogates keep an entry but take no
            // width. A character the font lacks ends the same way, since its advance and
            // visibility stay at their defaults.
            if (c == '\n') e.XAdvance = 0;
            else if (c < ' ' || char.IsLowSurrogate(c)) e.XAdvance = 0;
            else if (font.TryGetCharacter(cp, out var character))
            {
                var g = character.Glyph;
                e.XAdvance = g.Advance * s * character.Scale + characterSpacing;
                // A space, or a glyph with an empty place in the atlas, moves the pen but gets no
                // quad.
                e.IsVisible = g.Rect.Width > 0 && c != ' ';
                glyphOf[TextInfo.CharacterCount - 1] = g;
            }
            if (c == '\n')
            {
                // A newline closes the paragraph, and the widest paragraph becomes the preferred
                // width. Spaces still pending at its end are dropped.
                preferredWidth = Math.Max(preferredWidth, paragraph);
                paragraph = trailing = 0;
            }
            else if (c == ' ' || c == '\t' || c == '\u3000') trailing += e.XAdvance;
            else { paragraph += trailing + e.XAdvance; trailing = 0; }
            i += units;
        }
        preferredWidth = Math.Max(preferredWidth, paragraph);
    }

    /// <summary>
    /// Appends an entry and returns a reference into CharacterInfo. The reference must not be used
    /// after the next Add, which may move the array. The font must be set, as its metrics are
    /// scaled here.
    /// </summary>
    ref SdfCharacterInfo Add(int index, char c, float pointSize, Color32 colour, FontStyle style)
    {
        var info = TextInfo;
        info.EnsureCharacters(info.CharacterCount + 1);
        if (glyphOf.Length < info.CharacterInfo.Length)
        {
            Array.Resize(ref glyphOf, info.CharacterInfo.Length);
            Array.Resize(ref spriteOf, info.CharacterInfo.Length);
        }
        // The table is reused between layouts, so the glyph of an earlier text has to be cleared
        // from this slot.
        glyphOf[info.CharacterCount] = null;
        ref var ch = ref info.CharacterInfo[info.CharacterCount++];
        float s = pointSize / font.SamplingPointSize;
        ch = new SdfCharacterInfo
        {
            Character = c, Index = index, PointSize = pointSize, Color = colour, Style = style,
            Ascender = font.FaceInfo.Ascent * s, Descender = -font.FaceInfo.Descent * s,
        };
        return ref ch;
    }

    void BreakAndPlace()
    {
        var info = TextInfo;
        var chars = info.CharacterInfo;
        int n = info.CharacterCount;
        // Zero means no wrapping, so a rectangle with no width or a negative one also leaves lines
        // unbroken.
        float limit = wordWrapping ? size.X : 0;

        // Lines: greedy at spaces, a word wider than the line breaks anywhere.
        int lines = 0, start = 0, lastSpace = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            char c = chars[i].Character;
            bool space = c == ' ' || c == '\t' || c == '\u3000';
            if (c == '\n') { AddLine(ref lines, start, i); start = i + 1; width = 0; lastSpace = -1; continue; }
            // A space never forces a break, so spaces may hang past the edge, and i > start keeps
            // at least one character on a line. The small margin absorbs rounding when the text
            // just fits. With limit 30, letters 10 and space 5, "ab cd" reaches 35 at 'c'.
            if (limit > 0 && !space && chars[i].XAdvance > 0 && i > start && width + chars[i].XAdvance > limit + 0.001f)
            {
                // In that case the cut falls after the space, giving "ab " and "cd". "abcd" has no
                // space to cut at, so it breaks before 'd', the character that did not fit.
                int cut = lastSpace >= start ? lastSpace + 1 : i;
                AddLine(ref lines, start, cut - 1);
                start = cut;
                width = 0;
                lastSpace = -1;
                // The part of the word already passed moves to the new line, so its width is added
                // up again.
                for (int k = start; k < i; k++) width += chars[k].XAdvance;
            }
            width += chars[i].XAdvance;
            if (space) lastSpace = i;
        }
        // Empty text still gets one line, and a final newline opens another after it. Both have no
        // characters, with last one below first, and so still count towards the height.
        if (start < n || n == 0 || chars[n - 1].Character == '\n') AddLine(ref lines, start, n - 1);
        info.LineCount = lines;

        // Line metrics and the block's height.
        float lineGap = font.FaceInfo.LineGap / font.SamplingPointSize;
        float baseline = 0, blockHeight = 0;
        for (int l = 0; l < lines; l++)
        {
            ref var line = ref info.LineInfo[l];
            // These metrics from the text's own size serve lines without characters. The first
            // character replaces them, so a line wholly in a smaller size is also lower.
            float asc = font.FaceInfo.Ascent * fontSize / font.SamplingPointSize, desc = -font.FaceInfo.Descent * fontSize / font.SamplingPointSize, w = 0, trailing = 0, gap = lineGap * fontSize;
            bool any = false;
            for (int i = line.FirstCharacterIndex; i <= line.LastCharacterIndex; i++)
            {
                ref var ch = ref chars[i];
                if (!any) { asc = ch.Ascender; desc = ch.Descender; gap = lineGap * ch.PointSize; any = true; }
                asc = Math.Max(asc, ch.Ascender);
                desc = Math.Min(desc, ch.Descender);
                gap = Math.Max(gap, lineGap * ch.PointSize);
                char c = ch.Character;
                // Spaces at the end of a line are left out of its width, so they do not shift
                // centred or right-aligned text.
                if (c == ' ' || c == '\t' || c == '\u3000' || c == '\n') trailing += ch.XAdvance;
                else { w += trailing + ch.XAdvance; trailing = 0; }
            }
            if (l > 0)
            {
                ref var prev = ref info.LineInfo[l - 1];
                // Baselines run down from 0 at the block's top, with y up. With ascender 30,
                // descender -10, gap 5 and spacing 1, the first is at -30, the second at -30 - (10
                // + 30 + 5) = -75, and the block is 85 high.
                baseline = prev.BaseLine - (-prev.Descender + asc + gap) * lineSpacing;
            }
            else baseline = -asc;
            line.Ascender = asc;
            line.Descender = desc;
            line.BaseLine = baseline;
            line.Width = w;
            blockHeight = -(baseline + desc);
        }

        preferredHeight = blockHeight;
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        // Splits the anchor number into column and row: 4 gives 1 and 1, the centre both ways.
        int h = (int)alignment % 3, v = (int)alignment / 3;
        // The y of the block's top edge. A block 30 high centred in a rectangle of 50 starts 10
        // below the upper edge; one that is too tall sticks out equally above and below.
        float top = v == 0 ? rect.YMax : v == 1 ? rect.YMax - (size.Y - blockHeight) * 0.5f : rect.YMin + blockHeight;

        var fontMesh = info.MeshInfo[0];
        var spriteMesh = info.MeshInfo[1];
        // Reserves room for the worst case, every character visible, so the writes below need no
        // checks. It also prepares the triangle indices that the quads rely on.
        fontMesh.Ensure(n * 4);
        spriteMesh.Ensure(info.SpriteCount * 4);
        var atlas = font.Atlas;
        bool anyVisible = false;
        Vector3 min = default, max = default;
        for (int l = 0; l < lines; l++)
        {
            ref var line = ref info.LineInfo[l];
            // Baselines could not be final earlier, because top depends on the height of all
            // lines.
            line.BaseLine += top;
            float x = h == 0 ? rect.XMin : h == 1 ? rect.XMin + (size.X - line.Width) * 0.5f : rect.XMax - line.Width;
            for (int i = line.FirstCharacterIndex; i <= line.LastCharacterIndex; i++)
            {
                ref var ch = ref chars[i];
                ch.LineNumber = l;
                ch.BaseLine = line.BaseLine;
                ch.Origin = x;
                float s = ch.PointSize / font.SamplingPointSize;
                // The default box, from pen to advance and baseline to ascender, stays as the
                // corners of characters without a quad, so spaces still have a usable extent.
                float x0 = x, y0 = line.BaseLine, x1 = x + ch.XAdvance, y1 = line.BaseLine + ch.Ascender;
                Vector4 uv = default;
                var mesh = fontMesh;
                float dilate = (ch.Style & FontStyle.Bold) != 0 ? BoldDilate : 0;
                if (ch.ElementType == SdfElementType.Sprite)
                {
                    var sprite = spriteAsset.Sprites[spriteOf[i]];
                    float ss = ch.PointSize / spriteAsset.PointSize * sprite.Scale;
                    x0 = x + sprite.BearingX * ss;
                    y0 = line.BaseLine + sprite.BearingY * ss;
                    x1 = x0 + sprite.Rect.Width * ss;
                    y1 = y0 + sprite.Rect.Height * ss;
                    var tex = spriteAsset.Texture;
                    // Without a texture the divisor is 1, which avoids a null access but leaves
                    // the coordinates in texels.
                    float tw = tex is null ? 1 : tex.Width, th = tex is null ? 1 : tex.Height;
                    uv = new Vector4(sprite.Rect.X / tw, sprite.Rect.Y / th, (sprite.Rect.X + sprite.Rect.Width) / tw, (sprite.Rect.Y + sprite.Rect.Height) / th);
                    mesh = spriteMesh;
                    s = ss;
                }
                else if (ch.IsVisible)
                {
                    var g = glyphOf[i];
                    // A glyph from another atlas generation may point at pixels that now belong to
                    // something else, so it is hidden. Its advance stays, and its neighbours do
                    // not move.
                    if (g is null || g.AtlasGeneration != atlas.Generation) { ch.IsVisible = false; }
                    else
                    {
                        // The atlas rectangle includes padding, so the quad starts that much
                        // before the outline: bearing 2, padding 5 and scale 0.5 put it 1.5 left
                        // of the pen.
                        x0 = x + (g.BearingX - font.Padding) * s;
                        y0 = line.BaseLine + (g.BearingY - font.Padding) * s;
                        x1 = x0 + g.Rect.Width * s;
                        y1 = y0 + g.Rect.Height * s;
                        uv = atlas.UvOf(g.Rect);
                    }
                }
                // Each corner shifts sideways in proportion to its height over the baseline, so
                // points on the baseline stay put and those below it move the opposite way.
                float slant = (ch.Style & FontStyle.Italic) != 0 ? TextGenerator.SlantPerUnit : 0;
                ch.BottomLeft = new Vector3(x0 + (y0 - line.BaseLine) * slant, y0, 0);
                ch.TopLeft = new Vector3(x0 + (y1 - line.BaseLine) * slant, y1, 0);
                ch.TopRight = new Vector3(x1 + (y1 - line.BaseLine) * slant, y1, 0);
                ch.BottomRight = new Vector3(x1 + (y0 - line.BaseLine) * slant, y0, 0);
                if (ch.IsVisible)
                {
                    // Quads are packed without gaps in character order, which is what the prepared
                    // triangles expect. Hidden characters use no vertices, so VertexIndex is not
                    // simply four times the character index.
                    int vi = mesh.VertexCount;
                    ch.VertexIndex = vi;
                    ch.MaterialReferenceIndex = ch.ElementType == SdfElementType.Sprite ? 1 : 0;
                    mesh.Vertices[vi] = ch.BottomLeft;
                    mesh.Vertices[vi + 1] = ch.TopLeft;
                    mesh.Vertices[vi + 2] = ch.TopRight;
                    mesh.Vertices[vi + 3] = ch.BottomRight;
                    mesh.Uvs0[vi] = new Vector2(uv.X, uv.Y);
                    mesh.Uvs0[vi + 1] = new Vector2(uv.X, uv.W);
                    mesh.Uvs0[vi + 2] = new Vector2(uv.Z, uv.W);
                    mesh.Uvs0[vi + 3] = new Vector2(uv.Z, uv.Y);
                    var extra = new Vector2(dilate, s);
                    for (int k = 0; k < 4; k++) { mesh.Uvs2[vi + k] = extra; mesh.Colors32[vi + k] = ch.Color; }
                    mesh.VertexCount = vi + 4;
                    var lo = Vector3.Min(ch.BottomLeft, ch.TopLeft);
                    var hi = Vector3.Max(ch.TopRight, ch.BottomRight);
                    // Bounds start from the first quad rather than from zero, which would wrongly
                    // pull the origin in.
                    if (!anyVisible) { min = lo; max = hi; anyVisible = true; }
                    else { min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
                }
                else ch.VertexIndex = 0;
                x += ch.XAdvance;
            }
        }
        var b = new Bounds();
        if (anyVisible) b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>
    /// Both indices are inclusive, so last = first - 1 makes an empty line. The reference is taken
    /// after EnsureLines because growing replaces the array.
    /// </summary>
    void AddLine(ref int lines, int first, int last)
    {
        var info = TextInfo;
        info.EnsureLines(lines + 1);
        ref var line = ref info.LineInfo[lines++];
        line = new SdfLineInfo { FirstCharacterIndex = first, LastCharacterIndex = last, CharacterCount = last - first + 1 };
    }
}

namespace Engine.Text;

/// <summary>
/// A dynamic font: glyph shapes from a face (and fallback faces for scripts the face lacks, as chat is
/// multilingual), rasterised on first use at the pixel size asked for and packed into one atlas texture per
/// font. Bold and italic come from their own faces when given, otherwise bold is thickened and italic slanted.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Largest size glyphs are rasterised at; larger text scales the quads of this size.</summary>
    public const int MaxPixelSize = 256;

    readonly record struct GlyphKey(int Codepoint, int PixelSize, FontStyle Style);

    readonly Dictionary<GlyphKey, GlyphInfo> glyphs = new();
    readonly GlyphBitmap scratch = new(), bolder = new();

    public Font(string name, IFontSource source, params IFontSource[] fallbacks) : this(name, source, null, fallbacks) { }

    /// <summary>A font packing into the given atlas (a new 256-texel one growing to 2048 when none).</summary>
    public Font(string name, IFontSource source, GlyphAtlas atlas, params IFontSource[] fallbacks)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        Name = name ?? source.Name;
        Fallbacks = new List<IFontSource>(fallbacks ?? Array.Empty<IFontSource>());
        Atlas = atlas ?? new GlyphAtlas(Name + " glyphs");
        Atlas.Rebuilt += () => TextureRebuilt?.Invoke(this);
    }

    public IFontSource Source { get; }
    public List<IFontSource> Fallbacks { get; }
    public IFontSource BoldSource { get; set; }
    public IFontSource ItalicSource { get; set; }
    public IFontSource BoldItalicSource { get; set; }

    public GlyphAtlas Atlas { get; }
    public Texture2D Texture => Atlas.Texture;

    static readonly InstalledDefault<Font> installed = new();

    /// <summary>Makes the font texts use when they are given none; the window's host installs the system's face.</summary>
    public static Func<Font> DefaultFactory { get => installed.Factory; set => installed.Factory = value; }

    /// <summary>The font texts use when they are given none (see <see cref="DefaultFactory"/>); none headless.</summary>
    public static Font Default { get => installed.Value; set => installed.Value = value; }

    /// <summary>Raised when a font's texture grew or was emptied: texts using it must mesh again.</summary>
    public static event Action<Font> TextureRebuilt;

    /// <summary>How many glyph images this font has rasterised (cache misses).</summary>
    public int RasterisedCount { get; private set; }

    public static int ClampPixelSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    public FontFaceMetrics GetMetrics(int pixelSize) => Source.GetMetrics(ClampPixelSize(pixelSize));

    public bool HasCharacter(int codepoint)
    {
        if (Source.HasGlyph(codepoint)) return true;
        foreach (var f in Fallbacks) if (f.HasGlyph(codepoint)) return true;
        return false;
    }

    /// <summary>Makes sure every character of the text is in the atlas at that size and style.</summary>
    public void RequestCharactersInTexture(string characters, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            GetGlyph(cp, pixelSize, style);
        }
    }

    /// <summary>The glyph, rasterised and packed on first use. A glyph that cannot be packed comes back blank.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        pixelSize = ClampPixelSize(pixelSize);
        var key = new GlyphKey(codepoint, pixelSize, style);
        if (glyphs.TryGetValue(key, out var g) && g.Generation == Atlas.Generation) return g;

        // The glyph image lives in shared scratch space until it is packed and recorded.
        Atlas.HoldRebuilt();
        try
        {
            bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
            bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
            var face = PickFace(codepoint, bold, italic, out bool thicken, out bool slant);
            face.RenderGlyph(codepoint, pixelSize, scratch);
            RasterisedCount++;
            var image = scratch;
            if (thicken && scratch.Width > 0) image = Thicken(scratch, Math.Max(1, pixelSize / 24));

            var place = default(AtlasRect);
            int w = image.Width, h = image.Height;
            if (w > 0 && h > 0 && !Atlas.TryAdd(w, h, image.Coverage, out place))
            {
                Atlas.Clear();
                glyphs.Clear();
                if (!Atlas.TryAdd(w, h, image.Coverage, out place)) { w = h = 0; place = default; }
            }
            g = new GlyphInfo(image.Advance, image.BearingX, image.BearingY, w, h, place, slant, Atlas.Generation);
            glyphs[key] = g;
            return g;
        }
        finally { Atlas.ReleaseRebuilt(); }
    }

    IFontSource PickFace(int codepoint, bool bold, bool italic, out bool thicken, out bool slant)
    {
        IFontSource styled = bold && italic ? BoldItalicSource : bold ? BoldSource : italic ? ItalicSource : Source;
        thicken = bold && styled is null;
        slant = italic && styled is null;
        if (styled is null && bold && italic)
        {
            // Half the way there: a bold face slanted, or an italic face thickened.
            if (BoldSource != null) { styled = BoldSource; thicken = false; }
            else if (ItalicSource != null) { styled = ItalicSource; slant = false; }
        }
        styled ??= Source;
        if (styled.HasGlyph(codepoint)) return styled;
        if (!ReferenceEquals(styled, Source) && Source.HasGlyph(codepoint)) { thicken = bold; slant = italic; return Source; }
        foreach (var f in Fallbacks)
            if (f.HasGlyph(codepoint)) { thicken = bold; slant = italic; return f; }
        return styled;
    }

    GlyphBitmap Thicken(GlyphBitmap src, int by)
    {
        bolder.Resize(src.Width + by, src.Height);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < bolder.Width; x++)
            {
                byte m = 0;
                for (int k = 0; k <= by; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < src.Width && src[sx, y] > m) m = src[sx, y];
                }
                bolder[x, y] = m;
            }
        bolder.Advance = src.Advance + by;
        bolder.BearingX = src.BearingX;
        bolder.BearingY = src.BearingY;
        return bolder;
    }
}

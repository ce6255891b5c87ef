namespace Engine.UI;

/// <summary>
/// Text laid out in its rectangle by a <see cref="TextGenerator"/> and drawn as the glyph quads it makes, four
/// vertices each (top-left, top-right, bottom-right, bottom-left), from the font's atlas texture. Sizes are in
/// the rectangle's units; glyphs are rasterised at <see cref="PixelsPerUnit"/> pixels per unit (the canvas's
/// scale factor) so they are sharp on screen. When a font's atlas grows or is emptied every text on it meshes
/// again, except one that is building its own mesh (<see cref="DisableFontTextureRebuiltCallback"/>). Without
/// a font (none given and no default installed) it draws nothing. Not a ray-test target unless asked.
/// </summary>
public class UIText : MaskableGraphic, ILayoutElement
{
    readonly UIVertex[] quad = new UIVertex[4];
    Font font, trackedFont;
    string text = "";
    int fontSize = 32;
    FontStyle fontStyle;
    bool richText = true, alignByGeometry, bestFit;
    float lineSpacing = 1f;
    TextAnchor alignment = TextAnchor.MiddleCenter;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    int bestFitMin = 10, bestFitMax = 40;
    TextGenerator generator, layoutGenerator;

    public const string DefaultShaderName = "Engine/UIText";
    static Material defaultTextMaterial;

    public UIText() { RaycastTarget = false; }

    /// <summary>
    /// Texts draw with "Engine/UIText" when given no material: the UI shader without its grey code, whose
    /// colour (r, 0, 1, 1) would otherwise turn blue text grey.
    /// </summary>
    public override Material DefaultMaterial
    {
        get
        {
            if (defaultTextMaterial is null || !defaultTextMaterial.Alive)
            {
                var shader = Shader.Find(DefaultShaderName);
                if (shader is null) return base.DefaultMaterial;
                defaultTextMaterial = new Material(shader) { Name = "Default UI Text Material" };
            }
            return defaultTextMaterial;
        }
    }

    /// <summary>The text shown; rich-text tags in it are read when <see cref="SupportRichText"/> is on.</summary>
    public virtual string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font drawn with: the one given, else <see cref="Engine.Text.Font.Default"/>.</summary>
    public Font Font
    {
        get => font is not null && font.Alive ? font : Font.Default;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            Track();
            SetAllDirty();
        }
    }

    /// <summary>Size in the rectangle's units.</summary>
    public int FontSize { get => fontSize; set => SetLayoutValue(ref fontSize, value); }
    public FontStyle FontStyle { get => fontStyle; set => SetLayoutValue(ref fontStyle, value); }
    public bool SupportRichText { get => richText; set => SetLayoutValue(ref richText, value); }
    public float LineSpacing { get => lineSpacing; set => SetLayoutValue(ref lineSpacing, value); }
    public TextAnchor Alignment { get => alignment; set => SetLayoutValue(ref alignment, value); }
    public bool AlignByGeometry { get => alignByGeometry; set => SetLayoutValue(ref alignByGeometry, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => SetLayoutValue(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => SetLayoutValue(ref verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => bestFit; set => SetLayoutValue(ref bestFit, value); }
    public int ResizeTextMinSize { get => bestFitMin; set => SetLayoutValue(ref bestFitMin, value); }
    public int ResizeTextMaxSize { get => bestFitMax; set => SetLayoutValue(ref bestFitMax, value); }

    void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Screen pixels per unit of the rectangle: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            return c is null ? 1f : c.ScaleFactor;
        }
    }

    /// <summary>The generator whose layout is drawn (its vertices, lines and characters are the last mesh's).</summary>
    public TextGenerator CachedTextGenerator => generator ??= new TextGenerator();

    /// <summary>The generator that answers size queries, so they never disturb the drawn layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout => layoutGenerator ??= new TextGenerator();

    /// <summary>Set while this text builds its mesh: its own font's rebuild notices do not restart it.</summary>
    protected bool DisableFontTextureRebuiltCallback { get; set; }

    public override Texture MainTexture
    {
        get
        {
            var f = Font;
            return f is not null && f.Texture is not null ? f.Texture : base.MainTexture;
        }
    }

    /// <summary>The settings this text lays out with, for a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var rt = RectTransform;
        return new TextGenerationSettings
        {
            Font = Font,
            FontSize = fontSize,
            FontStyle = fontStyle,
            Color = Color,
            RichText = richText,
            LineSpacing = lineSpacing,
            TextAnchor = alignment,
            AlignByGeometry = alignByGeometry,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            GenerationExtents = extents,
            Pivot = rt is null ? new Vector2(0.5f, 0.5f) : rt.Pivot,
            ScaleFactor = PixelsPerUnit,
            ResizeTextForBestFit = bestFit,
            ResizeTextMinSize = bestFitMin,
            ResizeTextMaxSize = bestFitMax,
        };
    }

    public override void OnEnable()
    {
        base.OnEnable();
        CachedTextGenerator.Invalidate();
        Track();
    }

    public override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        Untrack();
        base.OnDestroy();
    }

    /// <summary>Follows the font in use; true when it changed.</summary>
    bool Track()
    {
        var f = IsActive() ? Font : null;
        if (ReferenceEquals(f, trackedFont)) return false;
        Untrack();
        if (f is null) return true;
        FontUpdateTracker.Track(f, this);
        trackedFont = f;
        return true;
    }

    void Untrack()
    {
        if (trackedFont is null) return;
        FontUpdateTracker.Untrack(trackedFont, this);
        trackedFont = null;
    }

    /// <summary>The font's atlas changed under this text's glyphs: lay it out again now or at the next update.</summary>
    public void FontTextureChanged()
    {
        if (!Alive || DisableFontTextureRebuiltCallback) return;
        CachedTextGenerator.Invalidate();
        if (!IsActive()) return;
        // During the canvas update the text may already have been rebuilt this pass: build it again at once.
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout()) UpdateGeometry();
        else SetAllDirty();
    }

    protected override void UpdateGeometry()
    {
        // The default font may have been installed (or replaced) since this text was enabled: its texture too.
        if (Track()) SetMaterialDirty();
        base.UpdateGeometry();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = Font;
        if (f is null) { vh.Clear(); return; }
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var rt = RectTransform;
            var settings = GetGenerationSettings(rt.Rect.Size);
            var g = CachedTextGenerator;
            g.Populate(text, settings);
            // The generator may have grown the atlas (and rebuilt other texts through the vertex helper) meanwhile.
            vh.Clear();
            AddGlyphQuads(g, vh);
        }
        finally { DisableFontTextureRebuiltCallback = false; }
    }

    /// <summary>The generator's quads as UI vertices: position, colour and uv0, with the simple vertex's normal and tangent.</summary>
    protected void AddGlyphQuads(TextGenerator g, VertexHelper vh)
    {
        var verts = g.Verts;
        int n = verts.Count & ~3;
        for (int i = 0; i < n; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var tv = verts[i + k];
                ref var v = ref quad[k];
                v = UIVertex.SimpleVert;
                v.Position = tv.Position;
                v.Color = tv.Color;
                v.Uv0 = new Vector4(tv.Uv0.X, tv.Uv0.Y, 0, 0);
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    // Layout element: the text's own size, in the rectangle's units.

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>The width of the longest line, unwrapped.</summary>
    public virtual float PreferredWidth => Font is null ? 0 : CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height of the text wrapped at the rectangle's width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var rt = RectTransform;
            if (Font is null || rt is null) return 0;
            return CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(rt.Rect.Width, 0)));
        }
    }
}

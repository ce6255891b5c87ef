namespace Engine.Text;

/// <summary>
/// A font for the signed-distance text: every glyph is rasterised once at <see cref="SamplingPointSize"/>,
/// turned into a distance field with <see cref="Padding"/> pixels around it and packed into one atlas, from
/// which text of any size draws sharp edges, outlines and soft shadows. Characters are added on first use;
/// the character table can also be read and edited directly. When the atlas at its largest is full it is
/// emptied with the tables, and <see cref="AtlasRebuilt"/> tells the texts.
/// </summary>
public sealed class SdfFontAsset : EngineObject
{
    public const int Oversample = 4;

    readonly SdfGenerator generator = new();
    readonly GlyphBitmap coverage = new(), field = new();

    public SdfFontAsset(string name, IFontSource source, int samplingPointSize = 48, int padding = 6, GlyphAtlas atlas = null, params IFontSource[] fallbacks)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        Name = name ?? source.Name;
        SamplingPointSize = Math.Clamp(samplingPointSize, 8, 128);
        Padding = Math.Clamp(padding, 1, 32);
        Fallbacks = new List<IFontSource>(fallbacks ?? Array.Empty<IFontSource>());
        Atlas = atlas ?? new GlyphAtlas(Name + " SDF", 512, 2048, 1);
        Atlas.Rebuilt += () => AtlasRebuilt?.Invoke(this);
        FaceInfo = Source.GetMetrics(SamplingPointSize);
    }

    public IFontSource Source { get; }
    public List<IFontSource> Fallbacks { get; }
    public int SamplingPointSize { get; }
    public int Padding { get; }
    public GlyphAtlas Atlas { get; }
    public Texture2D AtlasTexture => Atlas.Texture;

    /// <summary>The face's metrics at the sampling size.</summary>
    public FontFaceMetrics FaceInfo { get; }

    /// <summary>Name of the shader of the material an asset makes for itself.</summary>
    public const string ShaderName = "Engine/SdfText";

    static bool missingShaderReported;
    Material material;

    /// <summary>
    /// The material texts draw with (its shader reads the atlas as "_MainTex"): the one set, else one made on first
    /// use from <see cref="ShaderName"/>. Without that shader the default UI material stands in (logged once).
    /// </summary>
    public Material Material
    {
        get
        {
            if (material is not null && material.Alive) return material;
            var shader = Shader.Find(ShaderName);
            if (shader is null)
            {
                if (!missingShaderReported) Log.Error($"No shader '{ShaderName}': signed-distance text draws with the default UI material.");
                missingShaderReported = true;
                return Canvas.GetDefaultCanvasMaterial();
            }
            material = new Material(shader) { Name = Name + " Material", MainTexture = AtlasTexture };
            return material;
        }
        set => material = value;
    }

    static readonly InstalledDefault<SdfFontAsset> installed = new();

    /// <summary>Makes the asset signed-distance texts use when given none; the window's host installs the system's face.</summary>
    public static Func<SdfFontAsset> DefaultFactory { get => installed.Factory; set => installed.Factory = value; }

    /// <summary>The asset texts use when given none (see <see cref="DefaultFactory"/>); none headless.</summary>
    public static SdfFontAsset Default { get => installed.Value; set => installed.Value = value; }

    public Dictionary<uint, SdfCharacter> CharacterLookupTable { get; } = new();
    public List<SdfGlyph> GlyphTable { get; } = new();

    /// <summary>Raised when the atlas grew or was emptied: texts using the asset must mesh again.</summary>
    public static event Action<SdfFontAsset> AtlasRebuilt;

    public bool HasCharacter(uint unicode)
    {
        if (CharacterLookupTable.ContainsKey(unicode)) return true;
        if (Source.HasGlyph((int)unicode)) return true;
        foreach (var f in Fallbacks) if (f.HasGlyph((int)unicode)) return true;
        return false;
    }

    /// <summary>The character, added (rasterised, measured and packed) on first use. False only when it cannot be packed.</summary>
    public bool TryGetCharacter(uint unicode, out SdfCharacter character)
    {
        if (CharacterLookupTable.TryGetValue(unicode, out character) && (character.Glyph is null || character.Glyph.AtlasGeneration == Atlas.Generation || character.Glyph.Rect.Width == 0))
            return true;
        // The field lives in shared scratch space until it is packed and recorded.
        Atlas.HoldRebuilt();
        try
        {
            var face = Source;
            if (!face.HasGlyph((int)unicode))
                foreach (var f in Fallbacks)
                    if (f.HasGlyph((int)unicode)) { face = f; break; }
            face.RenderGlyph((int)unicode, SamplingPointSize * Oversample, coverage);
            generator.Generate(coverage, Oversample, Padding, field);
            var glyph = new SdfGlyph
            {
                Index = (uint)GlyphTable.Count,
                Advance = field.Advance,
                BearingX = field.BearingX + Padding,
                BearingY = field.BearingY + Padding,
                Width = Math.Max(0, field.Width - 2 * Padding),
                Height = Math.Max(0, field.Height - 2 * Padding),
            };
            if (coverage.Width > 0 && coverage.Height > 0)
            {
                if (!Atlas.TryAdd(field.Width, field.Height, field.Coverage, out var place))
                {
                    Atlas.Clear();
                    CharacterLookupTable.Clear();
                    GlyphTable.Clear();
                    glyph.Index = 0;
                    if (!Atlas.TryAdd(field.Width, field.Height, field.Coverage, out place)) { character = null; return false; }
                }
                glyph.Rect = place;
            }
            else glyph.Width = glyph.Height = 0;
            glyph.AtlasGeneration = Atlas.Generation;
            GlyphTable.Add(glyph);
            character = new SdfCharacter(unicode, glyph);
            CharacterLookupTable[unicode] = character;
            return true;
        }
        finally { Atlas.ReleaseRebuilt(); }
    }
}

namespace Engine.Text;

/// <summary>
/// Pictures that signed-distance text shows inline with &lt;sprite=N&gt; (the battle's digit and sign images):
/// one texture, and per index a rectangle in texels with its placement at <see cref="PointSize"/>.
/// </summary>
public sealed class SdfSpriteAsset : EngineObject
{
    public sealed class Sprite
    {
        public AtlasRect Rect;
        public float BearingX, BearingY, Advance, Scale = 1f;
    }

    public SdfSpriteAsset(string name, Texture2D texture, float pointSize)
    {
        Name = name ?? "";
        Texture = texture;
        PointSize = pointSize > 0 ? pointSize : 1;
    }

    public Texture2D Texture { get; set; }

    /// <summary>The text size at which a sprite is drawn at its texel size.</summary>
    public float PointSize { get; set; }

    public List<Sprite> Sprites { get; } = new();

    public Material Material { get; set; }

    /// <summary>Adds a picture that sits on the baseline and advances by its width.</summary>
    public int Add(AtlasRect rect, float scale = 1f)
    {
        Sprites.Add(new Sprite { Rect = rect, Advance = rect.Width, Scale = scale });
        return Sprites.Count - 1;
    }
}

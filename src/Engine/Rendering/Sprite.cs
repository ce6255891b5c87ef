namespace Engine.Rendering;

/// <summary>A region of a texture with a pivot and nine-slice borders.</summary>
public sealed class Sprite : EngineObject
{
    Rect? textureRect;

    /// <summary>The texture; none for a sprite of a late-bound atlas until that atlas is registered.</summary>
    public Texture2D Texture
    {
        get => texture;
        internal set
        {
            texture = value;
            Renderer.SharedInputsChanged();
        }
    }

    Texture2D texture;

    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; init; }

    /// <summary>The pixels actually stored in the texture (a tight-packed sprite trims its transparent margin); the rect by default.</summary>
    public Rect TextureRect { get => textureRect ?? Rect; init => textureRect = value; }

    /// <summary>Where the stored pixels start inside the sprite's rect.</summary>
    public Vector2 TextureRectOffset { get; init; }

    /// <summary>Pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>Border widths left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Packed into an atlas texture with other sprites.</summary>
    public bool Packed { get; init; }

    /// <summary>A second texture holding the alpha, for textures whose format stores none.</summary>
    public Texture2D AssociatedAlphaSplitTexture { get; init; }

    /// <summary>The late-bound atlas this sprite belongs to, if any.</summary>
    public string AtlasTag { get; init; }

    // A new sprite is on no renderer yet, so its texture is set without telling them.
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot01, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new()
        {
            texture = texture,
            Rect = rect,
            Pivot = new Vector2(rect.Width * pivot01.X, rect.Height * pivot01.Y),
            PixelsPerUnit = pixelsPerUnit,
            Border = border,
            Name = texture?.Name ?? "",
        };

    /// <summary>A sprite whose texture arrives with the atlas of that tag (see the UI's sprite atlases).</summary>
    public static Sprite CreateLateBound(string atlasTag, string name, Rect rect, Vector2 pivot01, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new()
        {
            AtlasTag = atlasTag,
            Rect = rect,
            Pivot = new Vector2(rect.Width * pivot01.X, rect.Height * pivot01.Y),
            PixelsPerUnit = pixelsPerUnit,
            Border = border,
            Packed = true,
            Name = name ?? "",
        };

    internal void Bind(Texture2D texture) => Texture = texture;

    // Renderers that keep a quad of this sprite look at it again.
    protected internal override void OnDestroyed() => Renderer.SharedInputsChanged();
}

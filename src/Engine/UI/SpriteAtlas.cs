namespace Engine.UI;

/// <summary>
/// Sprites packed into one texture. An atlas may be late-bound: its sprites exist (and lay out) before its
/// texture is loaded, and get it when the atlas is registered with <see cref="SpriteAtlasManager"/>.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly List<Sprite> sprites = new();

    public SpriteAtlas(string tag, Texture2D texture = null)
    {
        Tag = tag ?? "";
        Name = Tag;
        Texture = texture;
    }

    public string Tag { get; }

    /// <summary>The packed texture; may arrive after the atlas was made.</summary>
    public Texture2D Texture { get; set; }

    public int SpriteCount => sprites.Count;

    public void Add(Sprite sprite)
    {
        if (sprite is not null && !sprites.Contains(sprite)) sprites.Add(sprite);
    }

    /// <summary>Whether this atlas holds the sprite (by membership or by the sprite's atlas tag).</summary>
    public bool CanBindTo(Sprite sprite) => sprite is not null && (sprites.Contains(sprite) || (sprite.AtlasTag != null && sprite.AtlasTag == Tag));

    public Sprite GetSprite(string name)
    {
        foreach (var s in sprites) if (s.Alive && s.Name == name) return s;
        return null;
    }

    /// <summary>Copies the sprites into the array; returns how many there are.</summary>
    public int GetSprites(Sprite[] into)
    {
        if (into != null) for (int i = 0; i < into.Length && i < sprites.Count; i++) into[i] = sprites[i];
        return sprites.Count;
    }

    internal void BindSprites()
    {
        if (Texture is null) return;
        foreach (var s in sprites) if (s.Texture is null) s.Bind(Texture);
    }
}

/// <summary>
/// Where late-bound atlases arrive. Graphics whose sprite has no texture yet watch <see cref="AtlasRegistered"/>
/// and rebuild when the atlas that holds their sprite comes; content can answer <see cref="AtlasRequested"/>.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Someone needs the atlas of this tag; a listener loads it and hands it to the callback.</summary>
    public static event Action<string, Action<SpriteAtlas>> AtlasRequested;

    /// <summary>An atlas was registered: its sprites now have their texture.</summary>
    public static event Action<SpriteAtlas> AtlasRegistered;

    static readonly Action<SpriteAtlas> register = a => Register(a);

    /// <summary>Binds the atlas's texture to its sprites and tells every listener; false for none or an atlas without texture.</summary>
    public static bool Register(SpriteAtlas atlas)
    {
        if (atlas is null || !atlas.Alive || atlas.Texture is null) return false;
        atlas.BindSprites();
        var handlers = AtlasRegistered;
        if (handlers != null)
            foreach (Action<SpriteAtlas> h in handlers.GetInvocationList()) Runtime.SafeCall(() => h(atlas));
        return true;
    }

    /// <summary>Asks the content for the atlas of this tag; true when someone listens.</summary>
    public static bool Request(string tag)
    {
        var handlers = AtlasRequested;
        if (handlers == null) return false;
        handlers(tag, register);
        return true;
    }

    // Requests are the content's; the graphics' own watchers stay across engine runs.
    internal static void Reset() => AtlasRequested = null;
}

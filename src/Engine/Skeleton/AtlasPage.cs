namespace Engine.Skeleton;

/// <summary>One texture of an atlas. Materials for its two blend modes are made on first use and shared.</summary>
public sealed class AtlasPage
{
    readonly Material[] materials = new Material[2];

    public AtlasPage(string name, Texture2D texture, int width, int height)
    {
        Name = name ?? "";
        Texture = texture;
        Width = width > 0 ? width : texture?.Width ?? 1;
        Height = height > 0 ? height : texture?.Height ?? 1;
    }

    public string Name { get; }
    public Texture2D Texture { get; set; }
    /// <summary>The size regions are measured in; the texture's own size unless the atlas says otherwise.</summary>
    public int Width { get; }
    public int Height { get; }

    internal Material CachedMaterial(SlotBlendMode blend) => materials[(int)blend];
    internal void CacheMaterial(SlotBlendMode blend, Material m) => materials[(int)blend] = m;

    public override string ToString() => Name;
}

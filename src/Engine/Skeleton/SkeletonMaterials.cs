namespace Engine.Skeleton;

/// <summary>
/// The material a page is drawn with in each blend mode: made once per page from the skeleton shader, with the
/// page's texture and the blend factors the shader reads ("_SrcBlend", "_DstBlend"), and shared by every
/// skeleton on that page so renderers differ only by their property blocks.
/// </summary>
public static class SkeletonMaterials
{
    public const string ShaderName = "TQ/Skeleton/Default";

    public static readonly int SrcBlend = Shader.PropertyToId("_SrcBlend");
    public static readonly int DstBlend = Shader.PropertyToId("_DstBlend");

    public static Material For(AtlasPage page, SlotBlendMode blend)
    {
        if (page == null) return null;
        var m = page.CachedMaterial(blend);
        if (m is not null && m.Alive)
        {
            // Made before the shader was known (headless, or content loaded early): take it now.
            if (m.Shader is null && Shader.Find(ShaderName) is { } shader) m.Shader = shader;
            return m;
        }
        m = new Material(Shader.Find(ShaderName)) { Name = blend == SlotBlendMode.Additive ? page.Name + " (additive)" : page.Name };
        if (page.Texture is not null) m.MainTexture = page.Texture;
        m.SetFloat(SrcBlend, (int)BlendFactor.SrcAlpha);
        m.SetFloat(DstBlend, blend == SlotBlendMode.Additive ? (int)BlendFactor.One : (int)BlendFactor.OneMinusSrcAlpha);
        page.CacheMaterial(blend, m);
        return m;
    }
}

namespace Engine.Rendering;

/// <summary>What a render texture is made of; temporaries are pooled by it.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    int DepthBits = 0,
    RenderTextureFormat Format = RenderTextureFormat.ARGB32,
    bool SRGB = false,
    int AntiAliasing = 1,
    FilterMode Filter = FilterMode.Bilinear)
{
    /// <summary>A depth buffer of 24 bits or more carries an 8-bit stencil as well.</summary>
    public bool HasStencil => DepthBits >= 24;
}

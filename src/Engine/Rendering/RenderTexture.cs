namespace Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into. The backend makes its GPU side on first use. Temporaries come from a
/// pool keyed by their descriptor and must be handed back with <see cref="ReleaseTemporary"/>; the pool counts
/// what is out so tests can see a leak.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this(new RenderTextureDescriptor(width, height, depth, format)) { }

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        Descriptor = descriptor with
        {
            Width = Math.Max(1, descriptor.Width),
            Height = Math.Max(1, descriptor.Height),
            AntiAliasing = Math.Max(1, descriptor.AntiAliasing),
        };
        FilterMode = descriptor.Filter;
    }

    public RenderTextureDescriptor Descriptor { get; }
    public override int Width => Descriptor.Width;
    public override int Height => Descriptor.Height;
    public int Depth => Descriptor.DepthBits;
    public RenderTextureFormat Format => Descriptor.Format;
    public bool SRGB => Descriptor.SRGB;
    public int AntiAliasing => Descriptor.AntiAliasing;

    /// <summary>True while the texture is out of the pool as a temporary.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Tells the backend the old contents are not needed; a hint only.</summary>
    public void DiscardContents() { }

    /// <summary>Marks the contents changed (the backend calls this when it draws into the texture).</summary>
    public void MarkDrawn() => Touch();

    /// <summary>The target that blits without a destination and reads of pixels use; none is the screen.</summary>
    public static RenderTexture Active { get; set; }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        RenderTexturePool.Get(new RenderTextureDescriptor(width, height, depthBuffer, format));

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => RenderTexturePool.Get(descriptor);

    public static void ReleaseTemporary(RenderTexture texture) => RenderTexturePool.Release(texture);

    /// <summary>Temporaries handed out and not yet released.</summary>
    public static int OutstandingTemporaryCount => RenderTexturePool.Outstanding;
}

/*
 * Keeps one Handle of GL object names per engine texture, stored in the texture's GpuData and
 * listed in live. Bind and Framebuffer both go through Get, which makes the handle on first use
 * and uploads a 2D texture whose version has moved; Bind then brings filter and wrap up to date.
 * Sweep drops handles whose owner is gone, and Clear drops them all. Every call needs the GL
 * context current, and may leave other texture, framebuffer and renderbuffer bindings than it
 * found.
 */
using Silk.NET.OpenGL;
using ETexture = Engine.Rendering.Texture;
using ETexture2D = Engine.Rendering.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures and render targets. A CPU texture is uploaded bottom row first, which is
/// GL's own order, so nothing is flipped; it is uploaded again when its version moves. A render texture is a
/// colour texture with a framebuffer, plus a depth (or depth-stencil, from 24 bits) renderbuffer when it asks.
/// </summary>
internal sealed class GlTextures
{
    internal sealed class Handle
    {
        public uint Texture;
        public uint Framebuffer;
        public uint DepthBuffer;
        /// <summary>
        /// Marks a handle whose pixels were never sent; Upload tests for this value to let the
        /// first upload through.
        /// </summary>
        public int Version = int.MinValue;
        public int Width, Height;
        /// <summary>
        /// -1 stands for "not applied yet", so the first Bind finds a difference and sets the
        /// sampling parameters.
        /// </summary>
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        // Weak: a texture nobody destroys goes with its last reference, and its GPU copy with the next sweep.
        public WeakReference<ETexture> Owner;
    }

    readonly GL gl;
    /// <summary>
    /// Holds each handle until it is freed. Its order means nothing, since Sweep moves entries
    /// about.
    /// </summary>
    readonly List<Handle> live = new();

    public GlTextures(GL gl) => this.gl = gl;

    /// <summary>The GL texture to sample for an engine texture, uploading or making it first.</summary>
    public unsafe uint Bind(ETexture texture)
    {
        var h = Get(texture);
        // 0 is GL's "no texture" name, so a null, destroyed or unsupported texture ends up
        // unbinding the slot.
        if (h == null) return 0;
        if (h.Filter != texture.FilterMode || h.Wrap != texture.WrapMode)
        {
            gl.BindTexture(TextureTarget.Texture2D, h.Texture);
            // Neither filter uses mipmaps, because only level 0 is ever filled; GL's default
            // minifying filter would treat such a texture as incomplete.
            var f = texture.FilterMode == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, f);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, f);
            var w = texture.WrapMode switch
            {
                TextureWrapMode.Repeat => (int)GLEnum.Repeat,
                TextureWrapMode.Mirror => (int)GLEnum.MirroredRepeat,
                _ => (int)GLEnum.ClampToEdge,
            };
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, w);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, w);
            h.Filter = texture.FilterMode;
            h.Wrap = texture.WrapMode;
        }
        return h.Texture;
    }

    Handle Get(ETexture texture)
    {
        // Refusing destroyed textures here keeps a handle from being made again after Sweep has
        // freed it.
        if (texture is null || !texture.Alive) return null;
        var h = texture.GpuData as Handle;
        if (texture is RenderTexture rt)
        {
            if (h == null) { h = MakeTarget(rt); texture.GpuData = h; live.Add(h); }
            return h;
        }
        if (texture is ETexture2D t2)
        {
            if (h == null) { h = new Handle { Texture = gl.GenTexture(), Owner = new(t2) }; texture.GpuData = h; live.Add(h); }
            // A new handle's version differs from the texture's, so this one test covers both the
            // first upload and later changes.
            if (h.Version != t2.Version) Upload(h, t2);
            return h;
        }
        return null;
    }

    unsafe void Upload(Handle h, ETexture2D t)
    {
        gl.BindTexture(TextureTarget.Texture2D, h.Texture);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // Pixels of an unreadable texture are sent only once. If its version later goes from 3 to
        // 4, the GPU keeps the old image, and the version is still recorded so that Upload is not
        // entered again on each Bind.
        if (t.IsReadable || h.Version == int.MinValue)
        {
            fixed (Color32* p = t.Pixels)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        h.Width = t.Width;
        h.Height = t.Height;
        h.Version = t.Version;
        // Forces Bind to set filter and wrap again; one mismatch is enough, as both are written
        // together.
        h.Filter = (FilterMode)(-1);
    }

    unsafe Handle MakeTarget(RenderTexture rt)
    {
        var h = new Handle { Texture = gl.GenTexture(), Framebuffer = gl.GenFramebuffer(), Width = rt.Width, Height = rt.Height, Owner = new(rt) };
        gl.BindTexture(TextureTarget.Texture2D, h.Texture);
        var (internalFormat, format, type) = rt.Format switch
        {
            RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
            RenderTextureFormat.RGBAFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
            RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
            _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        };
        // The null pointer reserves storage without filling it, so the contents are undefined
        // until something clears or draws the target.
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)rt.Width, (uint)rt.Height, 0, format, type, null);
        // This framebuffer is still bound on return, even when the target was first met through
        // Bind for sampling; code that draws elsewhere must bind its own framebuffer afterwards.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, h.Framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, h.Texture, 0);
        if (rt.Depth > 0)
        {
            h.DepthBuffer = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, h.DepthBuffer);
            if (rt.Descriptor.HasStencil)
            {
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)rt.Width, (uint)rt.Height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, h.DepthBuffer);
            }
            else
            {
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent16, (uint)rt.Width, (uint)rt.Height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, h.DepthBuffer);
            }
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        // An incomplete target is logged but its handle is kept, so the message comes once per
        // target and not once per frame.
        if (status != GLEnum.FramebufferComplete) Log.Error($"Render texture {rt.Width}x{rt.Height} ({rt.Format}) is incomplete on this GPU: {status}.");
        return h;
    }

    /// <summary>The framebuffer to draw into for a render target; 0 for the screen.</summary>
    public uint Framebuffer(RenderTexture rt) => rt is null ? 0 : Get(rt)?.Framebuffer ?? 0;

    /// <summary>GPU textures held now, render targets (those with a framebuffer) apart.</summary>
    public int LiveTextureCount => live.Count(h => h.Framebuffer == 0);
    public int LiveTargetCount => live.Count(h => h.Framebuffer != 0);

    /// <summary>Frees what belongs to destroyed or collected textures.</summary>
    public void Sweep()
    {
        // Walking backwards makes the swap removal work: the entry moved into the gap has already
        // been checked. With four handles and number 1 dead, number 3 moves into place 1, and the
        // walk goes on to 0.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var h = live[i];
            bool held = h.Owner.TryGetTarget(out var owner);
            if (held && owner.Alive) continue;
            Free(h);
            // Without this the owner would still point at deleted GL names. A collected owner has
            // nothing left to reset.
            if (held) owner.GpuData = null;
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
    }

    /// <summary>
    /// Deletes the GL objects only; the caller must also take the handle out of live and clear the
    /// owner's GpuData.
    /// </summary>
    void Free(Handle h)
    {
        if (h.Framebuffer != 0) gl.DeleteFramebuffer(h.Framebuffer);
        if (h.DepthBuffer != 0) gl.DeleteRenderbuffer(h.DepthBuffer);
        if (h.Texture != 0) gl.DeleteTexture(h.Texture);
    }

    /// <summary>
    /// Frees handles of living textures too. Their GpuData is cleared, so a later Bind would build
    /// them afresh. Call it while the GL context still exists.
    /// </summary>
    public void Clear()
    {
        foreach (var h in live) { Free(h); if (h.Owner.TryGetTarget(out var owner)) owner.GpuData = null; }
        live.Clear();
    }
}

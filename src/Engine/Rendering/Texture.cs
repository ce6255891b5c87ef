namespace Engine.Rendering;

/// <summary>
/// Base of the engine's textures. Texture coordinates have v = 0 at the bottom row, everywhere in the engine.
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture() => GpuObjects.Add(this);

    /// <summary>What the backend keeps for this object on the GPU.</summary>
    internal object GpuData;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>(1 / width, 1 / height, width, height), the value of "name_TexelSize".</summary>
    public Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    /// <summary>Bumped whenever the contents or settings change, so a backend uploads again.</summary>
    public int Version { get; protected set; }

    protected void Touch() => Version++;
}

namespace TQ;

/// <summary>What one post effect reads (<see cref="src"/>) and writes (<see cref="dest"/>).</summary>
public class PostEffectContext
{
    public RenderTexture src;
    public RenderTexture dest;

    public PostEffectContext() { }

    public PostEffectContext(RenderTexture src, RenderTexture dest)
    {
        this.src = src;
        this.dest = dest;
    }
}

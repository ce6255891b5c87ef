/*
 * Draws the source into the destination through pass 0 of the material and hands back the same
 * context, with src and dest unswapped.
 */
namespace TQ;

/// <summary>Anti-aliasing of the image's edges in one pass.</summary>
public class PostEffectFxaa : AbsPostEffect
{
    public Material FxaaMaterial { get; set; }

    public PostEffectFxaa()
    {
        FxaaMaterial = Manager.FxaaMat;
    }

    public override PostEffectContext OnRenderImage(PostEffectContext context)
    {
        Graphics.Blit(context.src, context.dest, FxaaMaterial, 0);
        return context;
    }
}

namespace TQ;

/// <summary>A full-screen effect: renders the context's source into its destination.</summary>
public abstract class AbsPostEffect
{
    public static int LuminanceThresholdID = Shader.PropertyToId("_LuminanceThreshold");

    /// <summary>Whether the effect is in its behaviour's chain; not looked at when rendering.</summary>
    public bool active;

    /// <summary>Renders <c>context.src</c> into <c>context.dest</c> and returns the context for the next effect.</summary>
    public abstract PostEffectContext OnRenderImage(PostEffectContext context);

    /// <summary>The root component's render manager, which holds the shared materials.</summary>
    protected static RenderManager Manager => TQMain.Instance.RenderMgr;

    /// <summary>Halves (or divides) a size, never below one pixel.</summary>
    internal static int Reduced(int size, int divisor) => Math.Max(1, size / Math.Max(1, divisor));
}

namespace TQ;

/// <summary>The post effects a camera's <see cref="PostEffectBehaviour"/> can run, as bits.</summary>
[Flags]
public enum PostEffectType
{
    None = 0,
    Bloom = 1,
    VividBloom = 2,
    Fxaa = 4,
    RadialBlur = 8,
}

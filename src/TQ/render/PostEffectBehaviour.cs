namespace TQ;

/// <summary>
/// The post effects of a camera: a set of bits, run after the camera has drawn as a fixed chain, vivid bloom,
/// then radial blur, then anti-aliasing, whatever order they were opened in. Enabled exactly while a bit is on;
/// the <see cref="PostEffectType.Bloom"/> bit alone passes the image through.
/// </summary>
public class PostEffectBehaviour : Behaviour, IRenderImageHook
{
    PostEffectType effectType;
    public bool hasEffect;
    public bool inited;
    public bool support;
    readonly PostEffectContext context = new();
    readonly List<AbsPostEffect> curActiveEffects = new();

    public PostEffectVividBloom VividBloomEffect { get; private set; }
    public PostEffectFxaa FxaaEffect { get; private set; }
    public PostEffectRadialBlur RadialBlurEffetc { get; private set; }

    public PostEffectType EffectType
    {
        get => effectType;
        set
        {
            effectType = value;
            SetDirty();
        }
    }

    /// <summary>The effects in the order they run; rebuilt whenever the bits change.</summary>
    public IReadOnlyList<AbsPostEffect> ActiveEffects => curActiveEffects;

    public override void OnCreate()
    {
        support = true;
        Init();
        SetDirty();
    }

    public bool CheckSupport() => true;

    public void Init()
    {
        if (inited) return;
        VividBloomEffect = new PostEffectVividBloom();
        FxaaEffect = new PostEffectFxaa();
        RadialBlurEffetc = new PostEffectRadialBlur();
        inited = true;
    }

    public void SetPostEffectType(PostEffectType type) => EffectType = type;
    public void SetPostEffectType(int type) => EffectType = (PostEffectType)type;

    public void OpenPostEffect(PostEffectType type) => EffectType = effectType | type;
    public void OpenPostEffect(int type) => OpenPostEffect((PostEffectType)type);

    /// <summary>Turns the given bits off when any of them is on; bits that were off stay off.</summary>
    public void ClosePostEffect(PostEffectType type)
    {
        if ((effectType & type) == 0) return;
        EffectType = effectType & ~type;
    }

    public void ClosePostEffect(int type) => ClosePostEffect((PostEffectType)type);

    void SetDirty()
    {
        // The effects exist from the first switch, so what a script opens before the creation hook (a scene
        // still being built) can be set up at once; the chain follows once the component is created.
        if (!inited) Init();
        if (!support) return;
        curActiveEffects.Clear();
        hasEffect = effectType != PostEffectType.None;
        Enabled = hasEffect;
        VividBloomEffect.active = (effectType & PostEffectType.VividBloom) != 0;
        if (VividBloomEffect.active) curActiveEffects.Add(VividBloomEffect);
        RadialBlurEffetc.active = (effectType & PostEffectType.RadialBlur) != 0;
        if (RadialBlurEffetc.active) curActiveEffects.Add(RadialBlurEffetc);
        FxaaEffect.active = (effectType & PostEffectType.Fxaa) != 0;
        if (FxaaEffect.active) curActiveEffects.Add(FxaaEffect);
    }

    /// <summary>
    /// Each effect reads the source and writes the destination; between effects the destination is copied back
    /// into the source, so the next one starts from the result, and the last one's output is the image.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!hasEffect || curActiveEffects.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        context.src = source;
        context.dest = destination;
        var ctx = context;
        int last = curActiveEffects.Count - 1;
        for (int i = 0; i < last; i++)
        {
            ctx = curActiveEffects[i].OnRenderImage(ctx) ?? context;
            Graphics.Blit(ctx.dest, ctx.src);
        }
        curActiveEffects[last].OnRenderImage(ctx);
    }
}

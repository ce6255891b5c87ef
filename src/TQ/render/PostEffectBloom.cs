namespace TQ;

/// <summary>
/// A bloom the scripts create and run themselves: the bright part at 1/<see cref="DownSample"/> of the size,
/// blurred <see cref="Iterations"/> times and composed over the source. Not part of a camera's chain.
/// </summary>
public class PostEffectBloom : AbsPostEffect
{
    public static int BlurSizeID = Shader.PropertyToId("_BlurSize");
    public static int BloomID = Shader.PropertyToId("_Bloom");

    public Material bloomMaterial;
    int iterations = 1;
    int downSample = 8;
    float luminanceThreshold = 0.6f;

    public PostEffectBloom()
    {
        bloomMaterial = Manager.BloomMat;
    }

    public int Iterations { get => iterations; set => SetIteration(value); }
    public int DownSample { get => downSample; set => SetDownSample(value); }
    public float LuminanceThreshold { get => luminanceThreshold; set => SetLuminance(value); }

    public void SetIteration(int value) => iterations = value;

    /// <summary>Stores the divisor of the working size; below 1 counts as 1.</summary>
    public void SetDownSample(int value) => downSample = Math.Max(1, value);

    public void SetLuminance(float value) => luminanceThreshold = value;

    public override PostEffectContext OnRenderImage(PostEffectContext context)
    {
        var mat = bloomMaterial;
        var source = context.src;
        mat.SetFloat(LuminanceThresholdID, luminanceThreshold);
        int w = Reduced(source.Width, downSample), h = Reduced(source.Height, downSample);

        var b = RenderTexture.GetTemporary(new RenderTextureDescriptor(w, h, 0, Filter: FilterMode.Bilinear));
        Graphics.Blit(source, b, mat, 0);
        for (int i = 1; i <= iterations; i++)
        {
            mat.SetFloat(BlurSizeID, i);
            var t = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(b, t, mat, 1);
            b.DiscardContents();
            RenderTexture.ReleaseTemporary(b);
            b = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(t, b, mat, 2);
            t.DiscardContents();
            RenderTexture.ReleaseTemporary(t);
        }

        mat.SetTexture(BloomID, b);
        Graphics.Blit(source, context.dest, mat, 3);
        mat.SetTexture(BloomID, null);
        b.DiscardContents();
        RenderTexture.ReleaseTemporary(b);
        return context;
    }
}

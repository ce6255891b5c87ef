namespace TQ;

/// <summary>
/// Bloom over a pyramid of box-filtered levels: the bright part at half size, halved again per level, then
/// added back up level by level and over the source.
/// </summary>
public class PostEffectVividBloom : AbsPostEffect
{
    public static int FilterID = Shader.PropertyToId("_Filter");
    public static int IntensityID = Shader.PropertyToId("_Intensity");
    public static int SourceTexID = Shader.PropertyToId("_SourceTex");

    public const int BoxDownPrefilterPass = 0;
    public const int BoxDownPass = 1;
    public const int BoxUpPass = 2;
    public const int ApplyBloomPass = 3;

    /// <summary>The most levels the pyramid holds.</summary>
    public const int MaxLevels = 4;

    public Material vividBloomMat;
    public RenderTexture[] textures = new RenderTexture[MaxLevels];
    float intensity = 1f;
    int iterations = 3;
    float threshold = 1f;
    float softThreshold = 0.5f;

    public PostEffectVividBloom()
    {
        vividBloomMat = Manager.VividBloomMat;
        RefreshFilter();
        vividBloomMat.SetFloat(IntensityID, intensity);
    }

    public float Intensity { get => intensity; set => SetIntensity(value); }
    public int Iterations { get => iterations; set => SetIterations(value); }
    public float Threshold { get => threshold; set => SetThreshold(value); }
    public float SoftThreshold { get => softThreshold; set => SetSoftThreshold(value); }

    public void SetIntensity(float value)
    {
        intensity = value;
        vividBloomMat.SetFloat(IntensityID, intensity);
    }

    public void SetIterations(int value) => iterations = value;

    public void SetThreshold(float value)
    {
        threshold = value;
        RefreshFilter();
    }

    public void SetSoftThreshold(float value)
    {
        softThreshold = value;
        RefreshFilter();
    }

    /// <summary>"_Filter" := (t, t - knee, 2 knee, 0.25 / (knee + 0.00001)) with knee = t × soft.</summary>
    public void RefreshFilter()
    {
        float knee = threshold * softThreshold;
        vividBloomMat.SetVector(FilterID, new Vector4(threshold, threshold - knee, 2f * knee, 0.25f / (knee + 0.00001f)));
    }

    public void RefreshIntensity() => vividBloomMat.SetFloat(IntensityID, intensity);

    /// <summary>The sizes of the levels for a source of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static List<(int Width, int Height)> LevelSizes(int width, int height, int iterations)
    {
        Span<(int, int)> sizes = stackalloc (int, int)[MaxLevels];
        int n = Levels(width, height, iterations, sizes);
        return new List<(int, int)>(sizes[..n].ToArray());
    }

    // Level 0 is half the source; each further level halves again while the last one is at least 4 pixels
    // high. The table holds four levels, so more iterations than that make no more.
    static int Levels(int width, int height, int iterations, Span<(int Width, int Height)> sizes)
    {
        int w = Reduced(width, 2), h = Reduced(height, 2);
        sizes[0] = (w, h);
        int levels = Math.Min(iterations, MaxLevels), n = 1;
        for (; n < levels; n++)
        {
            if (h < 4) break;
            w = Reduced(w, 2);
            h = Reduced(h, 2);
            sizes[n] = (w, h);
        }
        return n;
    }

    public override PostEffectContext OnRenderImage(PostEffectContext context)
    {
        var mat = vividBloomMat;
        var source = context.src;
        var format = source.Format;
        Span<(int Width, int Height)> sizes = stackalloc (int, int)[MaxLevels];
        int count = Levels(source.Width, source.Height, iterations, sizes);

        var current = textures[0] = RenderTexture.GetTemporary(sizes[0].Width, sizes[0].Height, 0, format);
        Graphics.Blit(source, current, mat, BoxDownPrefilterPass);
        int i = 1;
        for (; i < count; i++)
        {
            var next = textures[i] = RenderTexture.GetTemporary(sizes[i].Width, sizes[i].Height, 0, format);
            Graphics.Blit(current, next, mat, BoxDownPass);
            current = next;
        }

        // Back up: each level is added onto the one below, which still holds its own down-sampled picture.
        for (i -= 2; i >= 0; i--)
        {
            var below = textures[i];
            Graphics.Blit(current, below, mat, BoxUpPass);
            RenderTexture.ReleaseTemporary(current);
            textures[i + 1] = null;
            current = below;
        }

        mat.SetTexture(SourceTexID, source);
        Graphics.Blit(current, context.dest, mat, ApplyBloomPass);
        mat.SetTexture(SourceTexID, null);
        RenderTexture.ReleaseTemporary(current);
        textures[0] = null;
        return context;
    }
}

namespace Engine.Particles;

/// <summary>
/// Plays the cells of a texture sheet on each particle: every cell in reading order from the top-left, or
/// the cells of one row. Over the particle's life the frame follows <see cref="FrameOverTime"/> (0 to 1 across
/// the frames) <see cref="Cycles"/> times; in FPS mode it advances <see cref="FPS"/> frames per second of age.
/// Row 0 is the top of the sheet (v = 0 is the bottom row of the texture).
/// </summary>
public sealed class TextureSheetAnimationModule
{
    public bool Enabled { get; set; }
    public int NumTilesX { get; set; } = 1;
    public int NumTilesY { get; set; } = 1;
    public ParticleSystemAnimationType Animation { get; set; } = ParticleSystemAnimationType.WholeSheet;
    public int RowIndex { get; set; }
    /// <summary>In single-row mode, each particle takes a random row.</summary>
    public bool UseRandomRow { get; set; } = true;
    public ParticleSystemAnimationTimeMode TimeMode { get; set; } = ParticleSystemAnimationTimeMode.Lifetime;
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, AnimationCurve.Linear(0, 0, 1, 1));
    /// <summary>The first frame, in frames.</summary>
    public MinMaxCurve StartFrame { get; set; } = new(0f);
    public float Cycles { get; set; } = 1f;
    public float FPS { get; set; } = 30f;

    int TilesX => Math.Max(1, NumTilesX);
    int TilesY => Math.Max(1, NumTilesY);

    /// <summary>Frames one particle plays: every cell, or the cells of one row.</summary>
    public int FrameCount => Animation == ParticleSystemAnimationType.SingleRow ? TilesX : TilesX * TilesY;

    internal int Frame(in Particle p)
    {
        int frames = FrameCount;
        int k;
        if (TimeMode == ParticleSystemAnimationTimeMode.FPS) k = (int)MathF.Floor(p.Age * FPS + p.StartFrame);
        else
        {
            float t = p.NormalizedAge * Cycles;
            t -= MathF.Floor(t);
            // The curve's end (1) is the last frame, not a wrap to the first.
            k = Math.Min((int)MathF.Floor(FrameOverTime.Evaluate(t, p.Lerp) * frames), frames - 1) + (int)MathF.Floor(p.StartFrame);
        }
        k %= frames;
        return k < 0 ? k + frames : k;
    }

    /// <summary>The cell rectangle (u, v, width, height) of <paramref name="frame"/> for a particle of row <paramref name="row"/>.</summary>
    internal Vector4 Cell(int frame, int row)
    {
        int tx = TilesX, ty = TilesY;
        int col = frame % tx;
        int r = Animation == ParticleSystemAnimationType.SingleRow ? Math.Clamp(row, 0, ty - 1) : frame / tx;
        return new Vector4((float)col / tx, (float)(ty - 1 - r) / ty, 1f / tx, 1f / ty);
    }
}

namespace Engine.Particles;

/// <summary>A number of particles emitted at once at a time of each pass, repeated <see cref="Cycles"/> times.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst() { }
    public ParticleBurst(float time, float count) { Time = time; Count = new MinMaxCurve(count); }
    public ParticleBurst(float time, float count, int cycles, float interval) : this(time, count) { Cycles = cycles; RepeatInterval = interval; }

    public float Time { get; set; }
    public MinMaxCurve Count { get; set; } = new(30f);
    public int Cycles { get; set; } = 1;
    public float RepeatInterval { get; set; } = 0.01f;
    /// <summary>Chance from 0 to 1 that a cycle emits.</summary>
    public float Probability { get; set; } = 1f;
}

/// <summary>How many particles are born: a rate per second over the pass, plus bursts.</summary>
public sealed class EmissionModule
{
    readonly List<ParticleBurst> bursts = new();

    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second, over the pass's normalised time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = new(10f);

    public IReadOnlyList<ParticleBurst> Bursts => bursts;
    public int BurstCount => bursts.Count;
    public void AddBurst(ParticleBurst burst) { if (burst != null) bursts.Add(burst); }
    public void SetBursts(ParticleBurst[] list) { bursts.Clear(); if (list != null) foreach (var b in list) AddBurst(b); }
    public ParticleBurst GetBurst(int index) => bursts[index];
    public void ClearBursts() => bursts.Clear();
}

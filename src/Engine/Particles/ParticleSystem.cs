namespace Engine.Particles;

/// <summary>
/// A CPU particle system on a scene object. Once played it emits for <see cref="MainModule.Duration"/> seconds
/// (round again when looping) after its start delay, by its rate and bursts, and moves its particles each
/// frame in the effects phase, after late update, on the scaled frame time times its simulation speed.
/// Play, stop, clear and pause act on the systems of the child objects too unless told otherwise. A system
/// whose random seed is fixed (<see cref="UseAutoRandomSeed"/> false) plays the same particles on every play.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    static uint autoSeed = 0x2545F491;

    Particle[] particles = new Particle[16];
    int head, count;   // the live particles are particles[head .. head + count), oldest first
    ParticleRandom random;
    bool playing, emitting, paused, everPlayed;
    float time;            // seconds into the current pass, after the delay
    float delayLeft;
    float rateAccumulator;
    int[] burstCyclesDone = Array.Empty<int>();

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; } = new();
    public TextureSheetAnimationModule TextureSheetAnimation { get; } = new();

    /// <summary>False: each play reseeds from <see cref="RandomSeed"/>, so runs repeat exactly.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public uint RandomSeed { get; set; }

    public int ParticleCount => count;
    /// <summary>Seconds into the current pass of emission.</summary>
    public float Time { get => time; set => time = Math.Max(0, value); }
    public float TotalTime => Main.Duration;

    /// <summary>Playing: emitting, or waiting out its delay. A stop ends it at once; live particles still move on.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused && count == 0;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(head, count);

    public int GetParticles(Particle[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, count);
        Array.Copy(particles, head, into, 0, n);
        return n;
    }

    // Control

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        if (!withChildren) { PlayOne(); return; }
        var all = Hierarchy();
        for (int i = 0; i < all.Count; i++) all[i].PlayOne();
        all.Clear();
    }

    void PlayOne()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing && emitting) return;
        Restart();
    }

    void Restart()
    {
        random = new ParticleRandom(UseAutoRandomSeed ? NextAutoSeed() : RandomSeed);
        playing = emitting = everPlayed = true;
        paused = false;
        time = 0;
        rateAccumulator = 0;
        delayLeft = Math.Max(0, Main.StartDelay.Evaluate(0, random.Next01()));
        ResetBursts();
        ParticleSystems.Add(this);
    }

    static uint NextAutoSeed()
    {
        autoSeed = autoSeed * 1664525u + 1013904223u;
        return autoSeed;
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);
    public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren, ParticleSystemStopBehavior behavior)
    {
        if (!withChildren) { StopOne(behavior); return; }
        var all = Hierarchy();
        for (int i = 0; i < all.Count; i++) all[i].StopOne(behavior);
        all.Clear();
    }

    void StopOne(ParticleSystemStopBehavior behavior)
    {
        playing = emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Empty();
    }

    public void Clear() => Clear(true);

    public void Clear(bool withChildren)
    {
        if (!withChildren) { Empty(); return; }
        var all = Hierarchy();
        for (int i = 0; i < all.Count; i++) all[i].Empty();
        all.Clear();
    }

    void Empty() => head = count = 0;

    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        if (!withChildren) { paused = true; return; }
        var all = Hierarchy();
        for (int i = 0; i < all.Count; i++) all[i].paused = true;
        all.Clear();
    }

    /// <summary>True while it plays or any of its particles (children included) lives.</summary>
    public bool IsAlive() => IsAlive(true);

    public bool IsAlive(bool withChildren)
    {
        if (!withChildren) return playing || count > 0;
        var all = Hierarchy();
        bool alive = false;
        for (int i = 0; i < all.Count && !alive; i++) alive = all[i].playing || all[i].count > 0;
        all.Clear();
        return alive;
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (!everPlayed) { random = new ParticleRandom(UseAutoRandomSeed ? NextAutoSeed() : RandomSeed); everPlayed = true; }
        ParticleSystems.Add(this);
        for (int i = 0; i < n; i++) EmitOne(0f);
    }

    /// <summary>Longest fast-forward: past it a looping system looks as it does at any later time, and an ended one has ended.</summary>
    public const float MaxSimulateSeconds = 3600f;

    /// <summary>Fast-forwards by <paramref name="seconds"/> (at most <see cref="MaxSimulateSeconds"/>) in steps of at most 1/30 s, restarting first if asked.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        seconds = MathF.Min(seconds, MaxSimulateSeconds);
        foreach (var s in withChildren ? WithChildren() : new[] { this })
        {
            if (restart) { s.Empty(); s.Restart(); }
            for (float left = seconds; left > 1e-7f; left -= 1f / 30f) s.Step(MathF.Min(left, 1f / 30f));
        }
    }

    /// <summary>This system and those on its child objects, inactive ones included, in hierarchy order.</summary>
    public ParticleSystem[] WithChildren() => SceneObject.GetComponentsInChildren<ParticleSystem>(true);

    // The same walk into one kept list, so effects played many times a second (bullets) make no garbage.
    // Callers empty it when done; nothing they call walks again meanwhile.
    static readonly List<ParticleSystem> hierarchy = new();

    List<ParticleSystem> Hierarchy()
    {
        hierarchy.Clear();
        Collect(SceneObject);
        return hierarchy;
    }

    static void Collect(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleSystem ps && ps.Alive) hierarchy.Add(ps);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }

    public override void OnEnable() => ParticleSystems.Add(this);

    // At the start pass, not inside AddComponent, so what a script sets up after adding the system counts.
    public override void Start()
    {
        if (Main.PlayOnAwake && !everPlayed) Restart();
    }

    public override void OnDisable() => ParticleSystems.Remove(this);
    public override void OnDestroy() => ParticleSystems.Remove(this);
}

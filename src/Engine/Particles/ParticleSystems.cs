namespace Engine.Particles;

/// <summary>Steps every live particle system once per frame in the effects phase, then samples the trails.</summary>
public static class ParticleSystems
{
    static readonly List<ParticleSystem> live = new();
    static readonly Action tick = Tick;

    static ParticleSystems()
    {
        Runtime.Started += () => { live.Clear(); TrailRenderers.Reset(); Runtime.AddTicker(FramePhase.Effects, tick); };
        Runtime.AddTicker(FramePhase.Effects, tick);
    }

    internal static void Add(ParticleSystem s) { if (!live.Contains(s)) live.Add(s); }
    internal static void Remove(ParticleSystem s) => live.Remove(s);

    /// <summary>Systems that step each frame.</summary>
    public static int LiveCount => live.Count;

    static void Tick()
    {
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++)
        {
            var s = live[i];
            if (!s.IsActiveAndEnabled) continue;
            try { s.Step(s.FrameDelta); }
            catch (Exception e) { Log.Exception(e); }
        }
        TrailRenderers.Tick();
    }
}

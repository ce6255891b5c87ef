namespace Engine.Particles;

/// <summary>Steps every live particle system once per frame in the effects phase, then samples the trails.</summary>
public static class ParticleSystems
{
    internal static readonly TickedList<ParticleSystem> Live = new(FramePhase.Effects, s => s.Step(s.FrameDelta), TrailRenderers.Tick);

    internal static void Add(ParticleSystem s) => Live.Add(s);
    internal static void Remove(ParticleSystem s) => Live.Remove(s);

    /// <summary>Systems that step each frame.</summary>
    public static int LiveCount => Live.Count;
}

namespace Engine.Particles;

/// <summary>
/// Steps every live particle system once per frame in the effects phase, then samples the trails. A system
/// that has stopped and has no particles left leaves until a play, an emit or an enable brings it back.
/// </summary>
public static class ParticleSystems
{
    internal static readonly TickedList<ParticleSystem> Live = new(FramePhase.Effects, s =>
    {
        s.Step(s.FrameDelta);
        return s.IsAlive(false);
    }, TrailRenderers.Tick);

    internal static void Add(ParticleSystem s) => Live.Add(s);
    internal static void Remove(ParticleSystem s) => Live.Remove(s);

    /// <summary>Systems that step each frame.</summary>
    public static int LiveCount => Live.Count;
}

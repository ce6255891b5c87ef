namespace Engine.Particles;

/// <summary>A velocity added to each particle's own over its life (x, y, z over normalised age).</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = new(0f);
    public MinMaxCurve Y { get; set; } = new(0f);
    public MinMaxCurve Z { get; set; } = new(0f);
    /// <summary>The space the added velocity is given in.</summary>
    public ParticleSystemSimulationSpace Space { get; set; } = ParticleSystemSimulationSpace.Local;

    internal Vector3 Evaluate(float normalizedAge, float lerp) =>
        new(X.Evaluate(normalizedAge, lerp), Y.Evaluate(normalizedAge, lerp), Z.Evaluate(normalizedAge, lerp));
}

namespace Engine.Particles;

/// <summary>The system's timing and every particle's start values.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one pass of emission.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds before emission starts, drawn at each play.</summary>
    public MinMaxCurve StartDelay { get; set; } = new(0f);
    public MinMaxCurve StartLifetime { get; set; } = new(5f);
    public MinMaxCurve StartSpeed { get; set; } = new(5f);
    public MinMaxCurve StartSize { get; set; } = new(1f);
    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve StartRotation { get; set; } = new(0f);
    public MinMaxGradient StartColor { get; set; } = new(Color.White);
    /// <summary>Multiplies the world's gravity of 9.81 units per second squared, pulling towards −y.</summary>
    public MinMaxCurve GravityModifier { get; set; } = new(0f);
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>Multiplies the frame time the system simulates with; 0.5 is slow motion.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Simulate on the unscaled frame time (ignores the game's time scale).</summary>
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    int maxParticles = 1000;

    /// <summary>The most particles alive at once, from 0 to <see cref="MaxParticlesLimit"/>.</summary>
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Clamp(value, 0, MaxParticlesLimit); }

    /// <summary>What content may ask for: a system's storage never grows past this many particles.</summary>
    public const int MaxParticlesLimit = 100_000;

    public const float Gravity = 9.81f;
}

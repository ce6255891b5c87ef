namespace Engine.Particles;

/// <summary>Turning speed in degrees per second about the view axis, over normalised age.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Z { get; set; } = new(45f);
}

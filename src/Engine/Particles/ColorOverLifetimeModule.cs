namespace Engine.Particles;

/// <summary>A colour each particle's start colour is multiplied by, over its normalised age.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = new(Values.Color.White);
}

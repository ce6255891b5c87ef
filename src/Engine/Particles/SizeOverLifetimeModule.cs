namespace Engine.Particles;

/// <summary>A factor on each particle's start size, over its normalised age.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Size { get; set; } = new(1f);
}

namespace Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (its object's local space,
/// or the world). Rotation is in degrees about the view axis. Position, velocity and start lifetime come first
/// and in this order: ageing moves them four floats at a time; start lifetime, age and
/// start size lie side by side, read four floats at a time by the mesh's size pass.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds lived so far.</summary>
    public float Age;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    /// <summary>A pick from 0 to 1 drawn at birth, used by the over-lifetime values that pick between two.</summary>
    public float Lerp;
    /// <summary>The sheet row of a particle that plays a random row.</summary>
    public int SheetRow;
    public float StartFrame;

    public readonly float RemainingLifetime => StartLifetime - Age;
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Min(1f, Age / StartLifetime) : 1f;
}

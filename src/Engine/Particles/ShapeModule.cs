namespace Engine.Particles;

/// <summary>
/// Where particles are born and which way they start, in the system's local space: a sphere or hemisphere
/// (outwards), a cone (along +z, spreading by its angle), a box (along +z), a circle in the xy plane
/// (outwards) or an edge along x (along +y). Position and rotation offsets move the shape on its object.
/// Disabled, every particle starts at the centre going along +z.
/// </summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Part of the radius that emits, from the rim inwards: 1 the whole volume, 0 the surface only.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>The cone's spread in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>The circle's arc in degrees.</summary>
    public float Arc { get; set; } = 360f;
    /// <summary>The box's size.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }

    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.Forward;
            return;
        }
        float r = RadialDistance(ref random);
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = RandomDirection(ref random);
                if (ShapeType == ParticleSystemShapeType.Hemisphere && d.Z < 0) d.Z = -d.Z;
                position = d * r;
                direction = d;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                float a = random.Next01() * MathF.Tau;
                float along = Radius > 0 ? r / Radius : 0;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                position = new Vector3(c * r, s * r, 0);
                var (sin, cos) = Spread();
                direction = new Vector3(c * along * sin, s * along * sin, cos).Normalized;
                break;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector3((random.Next01() - 0.5f) * Scale.X, (random.Next01() - 0.5f) * Scale.Y, (random.Next01() - 0.5f) * Scale.Z);
                direction = Vector3.Forward;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float a = random.Next01() * Arc * Mathf.Deg2Rad;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                position = new Vector3(c * r, s * r, 0);
                direction = new Vector3(c, s, 0);
                break;
            }
            case ParticleSystemShapeType.Edge:
                position = new Vector3((random.Next01() * 2f - 1f) * Radius, 0, 0);
                direction = Vector3.Up;
                break;
            default:
                position = Vector3.Zero;
                direction = Vector3.Forward;
                break;
        }
        if (Rotation != Vector3.Zero)
        {
            var q = Quaternion.Euler(Rotation);
            position = q * position;
            direction = q * direction;
        }
        position += Position;
    }

    // The cone's spread changes far less often than it emits: its sine and cosine are kept for the angle they
    // were worked out for.
    float spreadAngle, spreadSin, spreadCos;
    bool spreadKnown;

    (float Sin, float Cos) Spread()
    {
        float angle = Angle;
        if (!spreadKnown || !SameBits.Of(angle, spreadAngle))
        {
            float spread = angle * Mathf.Deg2Rad;
            spreadSin = MathF.Sin(spread);
            spreadCos = MathF.Cos(spread);
            spreadAngle = angle;
            spreadKnown = true;
        }
        return (spreadSin, spreadCos);
    }

    // Uniform over the area or volume between the rim and (1 − thickness) of the radius.
    float RadialDistance(ref ParticleRandom random)
    {
        float inner = 1f - Math.Clamp(RadiusThickness, 0f, 1f);
        float u = random.Next01();
        bool volume = ShapeType is ParticleSystemShapeType.Sphere or ParticleSystemShapeType.Hemisphere;
        float f = volume ? MathF.Cbrt(inner * inner * inner + (1 - inner * inner * inner) * u)
                         : MathF.Sqrt(inner * inner + (1 - inner * inner) * u);
        return f * Radius;
    }

    static Vector3 RandomDirection(ref ParticleRandom random)
    {
        float z = random.Next01() * 2f - 1f;
        float a = random.Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}

/*
 * Represents rotations as quaternions, converting to and from Euler angles in degrees and rotating
 * vectors. The mathematics runs in System.Numerics, with ToNumerics and From copying the
 * components across. Rotation and == presume unit length, which the public constructor does not
 * enforce.
 */
using N = System.Numerics;

namespace Engine.Values;

public struct Quaternion : IEquatable<Quaternion>
{
    public float X, Y, Z, W;

    public Quaternion(float x, float y, float z, float w) { this.X = x; this.Y = y; this.Z = z; this.W = w; }

    /// <summary>
    /// default(Quaternion) has W = 0 and is not a rotation, so start from Identity.
    /// </summary>
    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        var qx = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, ex * Mathf.Deg2Rad);
        var qy = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, ey * Mathf.Deg2Rad);
        var qz = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, ez * Mathf.Deg2Rad);
        // The right-hand factor acts first, hence z, x, y. EulerAngles relies on this exact order.
        return From(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);
    /// <summary>
    /// The axis may have any non-zero length; a zero axis normalizes to NaN components.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(axis.ToNumerics()), degrees * Mathf.Deg2Rad));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            // Inverse of the z-x-y composition above.
            float sinX = 2f * (W * X - Y * Z);
            // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values
            // are pinned to ±90 degrees.
            float ax = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float ay = MathF.Atan2(2f * (W * Y + X * Z), 1f - 2f * (X * X + Y * Y));
            float az = MathF.Atan2(2f * (W * Z + X * Y), 1f - 2f * (X * X + Z * Z));
            return new Vector3(Wrap(ax * Mathf.Rad2Deg), Wrap(ay * Mathf.Rad2Deg), Wrap(az * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// -90 becomes 270. A tiny negative such as -1e-9 rounds to exactly 360 after the addition, so
    /// the last test turns it into 0.
    /// </summary>
    static float Wrap(float d) { d %= 360f; if (d < 0) d += 360f; return d >= 360f ? 0 : d; }

    public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));
    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    /// <summary>
    /// For unit quaternions the dot product nears 1 as they coincide. q and -q describe the same
    /// rotation but give -1, so they compare unequal; Equals is exact instead.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    internal N.Quaternion ToNumerics() => new(X, Y, Z, W);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public bool Equals(Quaternion o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override bool Equals(object obj) => obj is Quaternion q && Equals(q);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override string ToString() => $"({X:F3}, {Y:F3}, {Z:F3}, {W:F3})";
}

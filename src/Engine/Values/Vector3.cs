/*
 * Provides the three-component vector used for positions, directions, scales and Euler angles,
 * with the usual products, interpolation and movement toward a target. As in Vector2, == tolerates
 * a small distance while Equals and the hash code are exact. SmoothDamp keeps its state in the
 * caller's velocity, which must be passed back on each step. ToNumerics and From carry values to
 * and from System.Numerics for the matrix and quaternion types.
 */
namespace Engine.Values;

public struct Vector3 : IEquatable<Vector3>
{
    public float X, Y, Z;

    public Vector3(float x, float y, float z) { this.X = x; this.Y = y; this.Z = z; }
    public Vector3(float x, float y) { this.X = x; this.Y = y; Z = 0; }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);

    /// <summary>Component 0 (x), 1 (y) or 2 (z).</summary>
    public float this[int axis]
    {
        readonly get => axis switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException($"Vector3 has no component {axis}.") };
        // Any axis outside 0 to 2 throws before a component is changed.
        set
        {
            switch (axis)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3 has no component {axis}.");
            }
        }
    }

    public float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public float SqrMagnitude => X * X + Y * Y + Z * Z;
    /// <summary>
    /// Returns Zero for lengths up to 1e-5, so a degenerate direction stays finite but is not a
    /// unit vector; Ray depends on this.
    /// </summary>
    public Vector3 Normalized { get { float m = Magnitude; return m > 1e-5f ? this / m : Zero; } }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    /// <summary>
    /// Compares squared lengths to avoid the root: vectors are equal when less than 1e-5 apart,
    /// whatever their size. A NaN component makes the comparison false.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-5f * 1e-5f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// The order of arguments sets the sign: Cross(Right, Up) is (0, 0, 1), which is Forward, and
    /// swapping them gives its negative.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// Values of t outside 0 to 1 extrapolate: t = 2 lands as far beyond b as b is from a.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; float m = d.Magnitude;
        // Returning target itself makes arrival exact, so a caller may test for it. The m == 0
        // case also keeps a negative maxDelta from dividing by zero.
        return m <= maxDelta || m == 0 ? target : current + d / m * maxDelta;
    }

    /// <summary>
    /// One critically damped step toward the target for the whole vector: the speed limit applies to the length
    /// of the change, and the step never overshoots the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps omega finite for a zero or negative smoothTime.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates exp(-x) without calling it; the denominator stays at 1 or above for
        // non-negative deltaTime, so a long step decays instead of blowing up.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.SqrMagnitude;
        // Shortens the offset but keeps its direction: with maxChange 5, (6, 8, 0) has sq 100 > 25
        // and becomes (3, 4, 0). An infinite maxSpeed makes the test false, which skips the
        // scaling.
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        // The step heads for this nearer point, while original keeps the true target for the check
        // below.
        target = current - change;
        // Must use the velocity from before the update on the next line; output needs the same
        // temp.
        var temp = (velocity + change * omega) * deltaTime;
        velocity = (velocity - temp * omega) * e;
        var output = target + (change + temp) * e;
        // A positive dot product means output lies beyond the target along the direction of
        // travel.
        if (Dot(original - current, output - original) > 0f)
        {
            output = original;
            // output was just set to original, so this yields zero velocity and the motion stops
            // at the target; the condition avoids 0 / 0.
            velocity = deltaTime > 0f ? (output - original) / deltaTime : Zero;
        }
        return output;
    }

    internal System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be found in a
    /// hashed collection.
    /// </summary>
    public bool Equals(Vector3 o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z);
    public override bool Equals(object obj) => obj is Vector3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override string ToString() => $"({X:F2}, {Y:F2}, {Z:F2})";
}

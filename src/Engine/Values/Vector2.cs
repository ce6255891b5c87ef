/*
 * Provides a two-component float vector with arithmetic, interpolation and stepping toward a
 * target. Two notions of equality coexist: == accepts a small distance, while Equals and the hash
 * code use exact components, so hashed collections follow the exact one. Implicit conversions to
 * and from Vector3 let the types mix in expressions. Smoothing is delegated to Mathf one axis at a
 * time.
 */
namespace Engine.Values;

public struct Vector2 : IEquatable<Vector2>
{
    public float X, Y;

    public Vector2(float x, float y) { this.X = x; this.Y = y; }

    public static Vector2 Zero => new(0, 0);
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Right => new(1, 0);

    /// <summary>Component 0 (x) or 1 (y).</summary>
    public float this[int axis]
    {
        readonly get => axis == 0 ? X : axis == 1 ? Y : throw new IndexOutOfRangeException($"Vector2 has no component {axis}.");
        // Writes one component in place, so it must be called on a variable; another index throws
        // and leaves both components unchanged.
        set { if (axis == 0) X = value; else if (axis == 1) Y = value; else throw new IndexOutOfRangeException($"Vector2 has no component {axis}."); }
    }

    public float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public float SqrMagnitude => X * X + Y * Y;
    /// <summary>
    /// Lengths up to 1e-5 give Zero, which avoids dividing by zero or magnifying rounding noise;
    /// callers cannot assume a unit result.
    /// </summary>
    public Vector2 Normalized { get { float m = Magnitude; return m > 1e-5f ? this / m : Zero; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-5f * 1e-5f;
    /// <summary>
    /// Negates the tolerant ==, so vectors less than 1e-5 apart are not unequal. That closeness is
    /// not transitive: a may equal b and b equal c while a differs from c.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);
    /// <summary>
    /// Drops z silently, so a Vector3 passed where a Vector2 is expected loses its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current; float m = d.Magnitude;
        // From (0, 0) toward (3, 4) with maxDelta 1, m is 5 and the step is (0.6, 0.8). The m == 0
        // test prevents 0 / 0 when maxDelta is negative.
        return m <= maxDelta || m == 0 ? target : current + d / m * maxDelta;
    }

    /// <summary>A critically damped step of each component toward the target (see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>).</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The axes run independently, so the limit is per axis: if it allows a change of 1, an
        // offset of (5, 5) is cut to (1, 1), whose length is about 1.41.
        float vx = velocity.X, vy = velocity.Y;
        var r = new Vector2(Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime),
                            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector2(vx, vy);
        return r;
    }

    /// <summary>Exact comparison, component by component.</summary>
    public bool Equals(Vector2 o) => X.Equals(o.X) && Y.Equals(o.Y);
    public override bool Equals(object obj) => obj is Vector2 v && Equals(v);
    /// <summary>
    /// Agrees with Equals, not with ==: two vectors that are == may hash differently.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X:F2}, {Y:F2})";
}

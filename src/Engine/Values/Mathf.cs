/*
 * Supplies the scalar arithmetic that the vector, quaternion and matrix types here draw on:
 * clamping, interpolation, rounding, angle factors and spring smoothing. Nothing is stored between
 * calls; the velocity passed by ref to SmoothDamp belongs to the caller, who must hand the same
 * variable back on the next step. The roundings to int finish in ToInt, which decides the result
 * for values an int cannot hold.
 */
namespace Engine.Values;

/// <summary>Float helpers with the engine's conventions (halves to even, legacy float-to-int).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// A NaN fails both comparisons and is returned unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero; otherwise InverseLerp(10, 20, 15) is 5 / 10
    /// = 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Floor, unlike truncation, wraps negatives upward: Repeat(-1, 3) is -1 - (-1 * 3) = 2. The
    /// clamp catches rounding error at the ends.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Zero counts as positive, so the result is 1 or -1 and not 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    /// <summary>
    /// If either argument is NaN the comparison fails and b is returned, whereas MathF.Min would
    /// return NaN.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    /// <summary>
    /// 0.5 gives 0, 1.5 gives 2 and 2.5 gives 2.
    /// </summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int RoundToInt(float f) => ToInt(MathF.Round(f, MidpointRounding.ToEven));
    public static float Floor(float f) => MathF.Floor(f);
    public static int FloorToInt(float f) => ToInt(MathF.Floor(f));
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static int CeilToInt(float f) => ToInt(MathF.Ceiling(f));

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000. Near zero it shrinks to
    /// a few denormal steps, so 0 and 1e-10 are not approximately equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Float to int as older runtimes did it: NaN, infinities and out-of-range values give int.MinValue
    /// (modern casts saturate instead, which changes results of ported formulas).
    /// </summary>
    public static int ToInt(float f) => ToInt((double)f);

    public static int ToInt(double d)
    {
        // The lower bound is one below int.MinValue because the cast truncates toward zero:
        // -2147483648.5 still fits. NaN needs its own test since it fails both comparisons.
        if (double.IsNaN(d) || d >= 2147483648.0 || d <= -2147483649.0) return int.MinValue;
        return (int)d;
    }

    /// <summary>
    /// Snapping within maxDelta prevents oscillation around the target; a negative maxDelta moves
    /// away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    /// <summary>
    /// One critically damped spring step from <paramref name="current"/> toward <paramref name="target"/>:
    /// ω = 2 / smoothTime, x = ω·dt, the decay 1 / (1 + x + 0.48x² + 0.235x³); the change is limited to
    /// maxSpeed × smoothTime and the step never passes the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // Aims at a point no further than maxChange away; the real target stays in original for
        // the overshoot test.
        target = current - change;
        // From 0 to 10 at rest, with smoothTime 1, deltaTime 0.1 and no speed limit: omega is 2, e
        // about 0.819, change -10 and temp -2, so velocity becomes about 3.28 and output about
        // 0.17.
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        float output = target + (change + temp) * e;
        // Both sides agree when output lies beyond the target as seen from current.
        if (original - current > 0f == output > original)
        {
            output = original;
            // output already equals original, so velocity becomes 0; the deltaTime test avoids 0 /
            // 0.
            velocity = deltaTime > 0f ? (output - original) / deltaTime : 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
}

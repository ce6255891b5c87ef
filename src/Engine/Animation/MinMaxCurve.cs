namespace Engine.Animation;

/// <summary>
/// A value that is a constant, a curve over a normalised time, or a random pick between two constants or two
/// curves. The pick is a factor from 0 to 1 that the caller draws once (per particle, say) and keeps, so a
/// particle's value stays on its own path between the two.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve() { }

    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    public MinMaxCurveMode Mode { get; set; }
    public float ConstantMin { get; set; }
    public float ConstantMax { get; set; }
    /// <summary>The constant of the one-constant mode (the upper constant).</summary>
    public float Constant { get => ConstantMax; set => ConstantMax = value; }
    public AnimationCurve CurveMin { get; set; }
    public AnimationCurve CurveMax { get; set; }
    /// <summary>The curve of the one-curve mode (the upper curve).</summary>
    public AnimationCurve Curve { get => CurveMax; set => CurveMax = value; }
    public float CurveMultiplier { get; set; } = 1f;

    /// <summary>The value at normalised time <paramref name="time"/> for the pick <paramref name="lerp"/> (0 lower, 1 upper).</summary>
    public float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0f) * CurveMultiplier,
        MinMaxCurveMode.TwoCurves => Lerp(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, lerp) * CurveMultiplier,
        _ => 0f,
    };

    /// <summary>
    /// The same value as <see cref="Evaluate(float, float)"/>; <paramref name="segment"/> keeps the curve segment
    /// found, where the search for the next time starts (0 for none yet).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float time, float lerp, ref int segment) => Mode switch
    {
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time, ref segment) ?? 0f) * CurveMultiplier,
        _ => Evaluate(time, lerp),
    };

    /// <summary>
    /// The values of the one-curve mode at many times, each exactly what <see cref="Evaluate(float, float)"/>
    /// gives; false, with nothing written, in the other modes.
    /// </summary>
    internal bool EvaluateCurve(ReadOnlySpan<float> times, Span<float> into)
    {
        if (Mode != MinMaxCurveMode.Curve || CurveMax is not { } curve) return false;
        curve.Evaluate(times, into);
        float multiplier = CurveMultiplier;
        int i = 0, width = System.Numerics.Vector<float>.Count;
        if (System.Numerics.Vector.IsHardwareAccelerated)
            for (; i + width <= times.Length; i += width) (new System.Numerics.Vector<float>(into.Slice(i)) * multiplier).CopyTo(into.Slice(i));
        for (; i < times.Length; i++) into[i] *= multiplier;
        return true;
    }

    /// <summary>No value this gives, for any time and pick from 0 to 1, lies further from zero than this.</summary>
    internal float MaxMagnitude() => Mode switch
    {
        MinMaxCurveMode.Constant => MathF.Abs(ConstantMax),
        MinMaxCurveMode.TwoConstants => MathF.Max(MathF.Abs(ConstantMin), MathF.Abs(ConstantMax)),
        MinMaxCurveMode.Curve => (CurveMax?.MaxMagnitude() ?? 0f) * MathF.Abs(CurveMultiplier),
        MinMaxCurveMode.TwoCurves => MathF.Max(CurveMin?.MaxMagnitude() ?? 0f, CurveMax?.MaxMagnitude() ?? 0f) * MathF.Abs(CurveMultiplier),
        _ => 0f,
    };

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>True when the value moves with time (a curve mode).</summary>
    public bool IsCurve => Mode is MinMaxCurveMode.Curve or MinMaxCurveMode.TwoCurves;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

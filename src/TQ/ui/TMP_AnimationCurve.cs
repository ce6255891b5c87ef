using Engine;
using Engine.Animation;

/// <summary>
/// The curve warp in use: each character rises by the Y curve at its place along the line and turns with the
/// curve's slope; with <see cref="enableZ"/> it is also pushed in depth by the Z curve and turned with it. The
/// curves' time 0..1 covers <see cref="useForWidth"/> units of text centred on the text's middle; outside their
/// keys the curves hold their end values. Only changes of <see cref="curveScaleY"/> and
/// <see cref="useForWidth"/> are noticed: after changing a curve, the Z scale or the Z switch, set ForceUpdate.
/// </summary>
public class TMP_AnimationCurve : TMP_Curve
{
    const float Step = 0.0001f, Tiny = 0.00001f, RadToDeg = 57.29578f, DegToRad = 0.017453292f;

    public AnimationCurve animationCurveY = new(new Keyframe(0, -1), new Keyframe(0.5f, 0), new Keyframe(1, -1));
    public AnimationCurve animationCurveZ = new(new Keyframe(0, 0), new Keyframe(0.25f, 0.5f), new Keyframe(0.5f, 1), new Keyframe(0.75f, 0.5f), new Keyframe(1, 0));
    public float curveScaleY = 1f;
    public float useForWidth = 10f;
    float cacheScaleY = 1f;
    float cacheUseForWidth = 10f;
    public float curveScaleZ = 1f;
    public bool enableZ;

    protected override bool ParametersHaveChanged()
    {
        if (curveScaleY != cacheScaleY || useForWidth != cacheUseForWidth)
        {
            cacheScaleY = curveScaleY;
            cacheUseForWidth = useForWidth;
            return true;
        }
        return false;
    }

    /// <summary>The curves' time of a character at <paramref name="p"/> (0..1 across the text) in a text <paramref name="total"/> wide.</summary>
    float CurveTime(float p, float total)
    {
        if (float.IsNaN(p)) return 0f;
        float u = useForWidth;
        return p >= 0.5f ? (u * 0.5f + (p - 0.5f) * total) / u : ((u - total) * 0.5f + p * total) / u;
    }

    static float Evaluate(AnimationCurve curve, float t) => curve?.Evaluate(t) ?? 0f;

    // The tangent's angle from +x in degrees, below the axis counted from 360 down; a zero tangent leaves the
    // character level instead of turning it on its side.
    static float Angle(float tx, float ty)
    {
        float length = MathF.Sqrt(tx * tx + ty * ty);
        if (!(length > Tiny)) return 0f;
        float a = MathF.Acos(tx / length) * RadToDeg;
        return ty > 0 ? a : 360f - a;
    }

    public void GetUpTR(Vector3 charMidBaselinePos, float zeroToOnePos, float total, out float t, out float r)
    {
        float time = CurveTime(zeroToOnePos, total);
        float y0 = Evaluate(animationCurveY, time) * curveScaleY;
        float y1 = Evaluate(animationCurveY, time + Step) * curveScaleY;
        float tx = (time + Step) * curveScaleY - time * curveScaleY;
        r = Angle(tx, y1 - y0);
        t = y0;
    }

    public void GetForwardTR(Vector3 charMidBaselinePos, float zeroToOnePos, float total, out float t, out float r)
    {
        if (!enableZ)
        {
            t = r = 0f;
            return;
        }
        var bounds = m_TextComponent.Bounds;
        float minX = bounds.Min.X, maxX = bounds.Max.X;
        float time = CurveTime(zeroToOnePos, total);
        float z0 = Evaluate(animationCurveZ, time) * curveScaleZ;
        float z1 = Evaluate(animationCurveZ, time + Step) * curveScaleZ;
        float tx = minX + (maxX - minX) * (time + Step) - charMidBaselinePos.X;
        r = Angle(tx, z1 - z0);
        t = z0;
    }

    protected override Matrix4x4 ComputeTransformationMatrix(Vector3 charMidBaselinePos, float zeroToOnePos, SdfTextInfo textInfo, int charIdx, float totalLength)
    {
        if (animationCurveY != null) animationCurveY.PreWrapMode = animationCurveY.PostWrapMode = WrapMode.Clamp;
        if (animationCurveZ != null) animationCurveZ.PreWrapMode = animationCurveZ.PostWrapMode = WrapMode.Clamp;
        GetUpTR(charMidBaselinePos, zeroToOnePos, totalLength, out float upT, out float upR);
        GetForwardTR(charMidBaselinePos, zeroToOnePos, totalLength, out float fwT, out float fwR);
        float u = upR * DegToRad, f = fwR * DegToRad;
        float cu = MathF.Cos(u), su = MathF.Sin(u), cf = MathF.Cos(f), sf = MathF.Sin(f);
        // Turn about z by u, then about y by f, then move by (0, upT, -fwT).
        return Matrix4x4.FromColumns(
            new Vector4(cf * cu, su, -sf * cu, 0),
            new Vector4(-cf * su, cu, sf * su, 0),
            new Vector4(sf, 0, cf, 0),
            new Vector4(0, upT, -fwT, 1));
    }
}

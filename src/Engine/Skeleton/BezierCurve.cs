namespace Engine.Skeleton;

/// <summary>
/// The easing of a Bezier key: a cubic curve from (0, 0) to (1, 1) with control points (X1, Y1) and (X2, Y2),
/// x being the fraction of the key's interval and y the fraction of the change. X1 and X2 are kept within
/// 0..1 so that the curve is a function of x.
/// </summary>
public static class BezierCurve
{
    /// <summary>The fraction of the change at fraction <paramref name="x"/> of the interval.</summary>
    public static float Evaluate(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        // x(s) rises from 0 to 1 on [0, 1]; halve the bracket until it is tighter than float precision.
        float lo = 0, hi = 1, s = x;
        for (int i = 0; i < 30; i++)
        {
            float xs = Cubic(x1, x2, s);
            if (MathF.Abs(xs - x) < 1e-7f) break;
            if (xs < x) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(y1, y2, s);
    }

    static float Cubic(float c1, float c2, float s)
    {
        float u = 1 - s;
        return 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s;
    }
}

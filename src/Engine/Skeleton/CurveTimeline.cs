namespace Engine.Skeleton;

/// <summary>
/// A timeline of numbers (one to four per key) with an interpolation per key. Before the first key it holds
/// the first key's values, after the last the last key's.
/// </summary>
public abstract class CurveTimeline : AnimationTimeline
{
    readonly int width;
    protected readonly float[] values;
    readonly KeyInterpolation[] kinds;
    readonly float[] controls;

    protected CurveTimeline(float[] times, int width, float[] values) : base(times)
    {
        this.width = width;
        this.values = values ?? throw new ArgumentNullException(nameof(values));
        if (values.Length != times.Length * width) throw new InvalidDataException($"{GetType().Name} has {values.Length} values for {times.Length} keys");
        foreach (var v in values) if (!float.IsFinite(v)) throw new InvalidDataException($"{GetType().Name} has a value that is not a number");
        kinds = new KeyInterpolation[times.Length];
        controls = new float[times.Length * 4];
    }

    public KeyInterpolation GetInterpolation(int key) => kinds[key];

    /// <summary>Values per key, <see cref="Channels"/> each.</summary>
    public ReadOnlySpan<float> Values => values;
    public int Channels => width;

    /// <summary>The control points of a Bezier key (zeros for other keys).</summary>
    public (float X1, float Y1, float X2, float Y2) GetBezier(int key) =>
        (controls[key * 4], controls[key * 4 + 1], controls[key * 4 + 2], controls[key * 4 + 3]);

    public void SetLinear(int key) => kinds[key] = KeyInterpolation.Linear;
    public void SetStepped(int key) => kinds[key] = KeyInterpolation.Stepped;

    /// <summary>Eases from this key to the next along a Bezier curve; x of each control point is kept within 0..1.</summary>
    public void SetBezier(int key, float x1, float y1, float x2, float y2)
    {
        if (!float.IsFinite(x1) || !float.IsFinite(y1) || !float.IsFinite(x2) || !float.IsFinite(y2))
            throw new InvalidDataException($"{GetType().Name} key {key} has a curve point that is not a number");
        kinds[key] = KeyInterpolation.Bezier;
        controls[key * 4] = Math.Clamp(x1, 0, 1);
        controls[key * 4 + 1] = y1;
        controls[key * 4 + 2] = Math.Clamp(x2, 0, 1);
        controls[key * 4 + 3] = y2;
    }

    /// <summary>The timeline's values at the time; <paramref name="into"/> gets one value per channel.</summary>
    public void Evaluate(float time, Span<float> into)
    {
        float f = Locate(time, out int from, out int to);
        for (int c = 0; c < width; c++) into[c] = Between(from, to, f, c);
    }

    /// <summary>Where the time falls: the first value of its key, of the next key, and how far it has eased between them.</summary>
    protected float Locate(float time, out int from, out int to) => Locate(null, time, out from, out to);

    /// <summary>As <see cref="Locate(float, out int, out int)"/>, sharing the skeleton's last solved curve point.</summary>
    protected float Locate(Skeleton skeleton, float time, out int from, out int to)
    {
        int k = Math.Max(0, KeyAt(time));
        float f = KeyFraction(skeleton, k, time);
        from = k * width;
        to = f == 0 ? from : from + width;
        return f;
    }

    /// <summary>Channel <paramref name="c"/> between the values <see cref="Locate"/> found, as <see cref="Evaluate"/> gives it.</summary>
    protected float Between(int from, int to, float f, int c) => f == 0 ? values[from + c] : values[from + c] + (values[to + c] - values[from + c]) * f;

    /// <summary>How far the time has eased from key <paramref name="k"/> towards the next, 0 to 1.</summary>
    protected float KeyFraction(int k, float time) => KeyFraction(null, k, time);

    /// <summary>As <see cref="KeyFraction(int, float)"/>; a skeleton's timelines that ask for the same curve point solve it once.</summary>
    protected float KeyFraction(Skeleton skeleton, int k, float time)
    {
        if (k >= times.Length - 1 || kinds[k] == KeyInterpolation.Stepped || time <= times[k]) return 0;
        float span = times[k + 1] - times[k];
        float f = span <= 0 ? 1 : Math.Min(1, (time - times[k]) / span);
        if (kinds[k] == KeyInterpolation.Bezier)
        {
            float x1 = controls[k * 4], y1 = controls[k * 4 + 1], x2 = controls[k * 4 + 2], y2 = controls[k * 4 + 3];
            f = skeleton is null ? BezierCurve.Evaluate(x1, y1, x2, y2, f) : skeleton.LastCurvePoint.Evaluate(x1, y1, x2, y2, f);
        }
        return f;
    }
}

using System.Numerics;

namespace Engine.Animation;

public struct GradientColorKey
{
    public Color Color;
    public float Time;
    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

public enum GradientMode { Blend = 0, Fixed = 1 }

/// <summary>
/// Colour over a normalised time from colour keys and alpha keys, each list sorted by time; between keys the
/// colour blends (or, in fixed mode, takes the next key's), outside them it holds the end key.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    GradientAlphaKey[] alphaKeys = { new(1, 0), new(1, 1) };
    float[] colorTimes = { 0, 1 }, alphaTimes = { 0, 1 };

    public GradientMode Mode { get; set; }

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set { colorKeys = value is { Length: > 0 } ? (GradientColorKey[])value.Clone() : new[] { new GradientColorKey(Color.White, 0) }; Array.Sort(colorKeys, (a, b) => a.Time.CompareTo(b.Time)); colorTimes = Array.ConvertAll(colorKeys, k => k.Time); }
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set { alphaKeys = value is { Length: > 0 } ? (GradientAlphaKey[])value.Clone() : new[] { new GradientAlphaKey(1, 0) }; Array.Sort(alphaKeys, (a, b) => a.Time.CompareTo(b.Time)); alphaTimes = Array.ConvertAll(alphaKeys, k => k.Time); }
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        rgb.A = EvaluateAlpha(time);
        return rgb;
    }

    /// <summary>The same colour as <see cref="Evaluate(float)"/>, the keys searched first where the last call found them.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Color Evaluate(float time, ref int colorSegment, ref int alphaSegment)
    {
        var rgb = EvaluateColor(time, ref colorSegment);
        rgb.A = EvaluateAlpha(time, ref alphaSegment);
        return rgb;
    }

    /// <summary>
    /// The colours at many times, channel by channel, each exactly what <see cref="Evaluate(float)"/> gives for
    /// its time: a vector's worth of times in one colour segment and one alpha segment blend together.
    /// </summary>
    internal void Evaluate(ReadOnlySpan<float> times, Span<float> r, Span<float> g, Span<float> b, Span<float> a)
    {
        int colorSegment = 0, alphaSegment = 0, i = 0, width = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
            for (; i + width <= times.Length; i += width)
                if (!Blend(times, i, r, g, b, a, ref colorSegment, ref alphaSegment))
                    for (int j = i; j < i + width; j++) One(times, j, r, g, b, a, ref colorSegment, ref alphaSegment);
        for (; i < times.Length; i++) One(times, i, r, g, b, a, ref colorSegment, ref alphaSegment);
    }

    void One(ReadOnlySpan<float> times, int i, Span<float> r, Span<float> g, Span<float> b, Span<float> a, ref int colorSegment, ref int alphaSegment)
    {
        var c = Evaluate(times[i], ref colorSegment, ref alphaSegment);
        r[i] = c.R; g[i] = c.G; b[i] = c.B; a[i] = c.A;
    }

    // The times from i on, when all lie inside the segments the first one's search finds: the same blend as
    // EvaluateColor and EvaluateAlpha, lane by lane.
    bool Blend(ReadOnlySpan<float> times, int i, Span<float> r, Span<float> g, Span<float> b, Span<float> a, ref int colorSegment, ref int alphaSegment)
    {
        float first = times[i];
        int h = Locate(first, colorTimes, ref colorSegment, out _), k = Locate(first, alphaTimes, ref alphaSegment, out _);
        if (h < 1 || h >= colorTimes.Length || k < 1 || k >= alphaTimes.Length) return false;
        var t = new Vector<float>(times.Slice(i));
        float c0 = colorTimes[h - 1], c1 = colorTimes[h], a0 = alphaTimes[k - 1], a1 = alphaTimes[k];
        var inside = Vector.GreaterThan(t, new Vector<float>(c0)) & Vector.LessThanOrEqual(t, new Vector<float>(c1))
                   & Vector.GreaterThan(t, new Vector<float>(a0)) & Vector.LessThanOrEqual(t, new Vector<float>(a1));
        if (!Vector.EqualsAll(inside, new Vector<int>(-1))) return false;
        bool whole = Mode == GradientMode.Fixed;
        var fc = whole ? Vector<float>.One : (t - new Vector<float>(c0)) / new Vector<float>(c1 - c0);
        var fa = whole ? Vector<float>.One : (t - new Vector<float>(a0)) / new Vector<float>(a1 - a0);
        Color from = colorKeys[h - 1].Color, to = colorKeys[h].Color;
        float alphaFrom = alphaKeys[k - 1].Alpha, alphaTo = alphaKeys[k].Alpha;
        (new Vector<float>(from.R) + new Vector<float>(to.R - from.R) * fc).CopyTo(r.Slice(i));
        (new Vector<float>(from.G) + new Vector<float>(to.G - from.G) * fc).CopyTo(g.Slice(i));
        (new Vector<float>(from.B) + new Vector<float>(to.B - from.B) * fc).CopyTo(b.Slice(i));
        (new Vector<float>(alphaFrom) + new Vector<float>(alphaTo - alphaFrom) * fa).CopyTo(a.Slice(i));
        return true;
    }

    Color EvaluateColor(float t)
    {
        int segment = 0;
        return EvaluateColor(t, ref segment);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    Color EvaluateColor(float t, ref int segment)
    {
        var k = colorKeys;
        int hi = Locate(t, colorTimes, ref segment, out float f);
        if (hi == 0) return k[0].Color;
        if (hi == k.Length) return k[^1].Color;
        var a = k[hi - 1].Color; var b = k[hi].Color;
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, 1f);
    }

    float EvaluateAlpha(float t)
    {
        int segment = 0;
        return EvaluateAlpha(t, ref segment);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    float EvaluateAlpha(float t, ref int segment)
    {
        var k = alphaKeys;
        int hi = Locate(t, alphaTimes, ref segment, out float f);
        if (hi == 0) return k[0].Alpha;
        if (hi == k.Length) return k[^1].Alpha;
        return k[hi - 1].Alpha + (k[hi].Alpha - k[hi - 1].Alpha) * f;
    }

    // The first key at or after t (0 before the first key, the count past the last) and how far t lies from the
    // key before it; fixed mode takes the later key whole.
    // "segment" is where the last search ended: tried first, and kept up to date.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int Locate(float t, float[] times, ref int segment, out float fraction)
    {
        fraction = 0;
        if (t <= times[0]) return 0;
        int h = segment;
        if (h >= 1 && h < times.Length && t <= times[h] && t > times[h - 1])
        {
            float width = times[h] - times[h - 1];
            fraction = Mode == GradientMode.Fixed || width <= 0 ? 1f : (t - times[h - 1]) / width;
            return h;
        }
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            fraction = Mode == GradientMode.Fixed || span <= 0 ? 1f : (t - times[i - 1]) / span;
            segment = i;
            return i;
        }
        return times.Length;
    }

    /// <summary>A two-key blend from <paramref name="from"/> to <paramref name="to"/>, alpha included.</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(from, 0), new GradientColorKey(to, 1) },
                  new[] { new GradientAlphaKey(from.A, 0), new GradientAlphaKey(to.A, 1) });
        return g;
    }
}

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

    public GradientMode Mode { get; set; }

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set { colorKeys = value is { Length: > 0 } ? (GradientColorKey[])value.Clone() : new[] { new GradientColorKey(Color.White, 0) }; Array.Sort(colorKeys, (a, b) => a.Time.CompareTo(b.Time)); }
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set { alphaKeys = value is { Length: > 0 } ? (GradientAlphaKey[])value.Clone() : new[] { new GradientAlphaKey(1, 0) }; Array.Sort(alphaKeys, (a, b) => a.Time.CompareTo(b.Time)); }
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

    Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            if (Mode == GradientMode.Fixed) return k[i].Color;
            float span = k[i].Time - k[i - 1].Time;
            float s = span > 0 ? (t - k[i - 1].Time) / span : 1f;
            var a = k[i - 1].Color; var b = k[i].Color;
            return new Color(a.R + (b.R - a.R) * s, a.G + (b.G - a.G) * s, a.B + (b.B - a.B) * s, 1f);
        }
        return k[^1].Color;
    }

    float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            if (Mode == GradientMode.Fixed) return k[i].Alpha;
            float span = k[i].Time - k[i - 1].Time;
            float s = span > 0 ? (t - k[i - 1].Time) / span : 1f;
            return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * s;
        }
        return k[^1].Alpha;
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

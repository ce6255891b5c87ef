using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Values of curves and colours in content files. A min-max value is a number, [min, max], {"curve": keys,
/// "multiplier"} or {"min": keys, "max": keys, "multiplier"}, keys being [[time, value], …] or
/// [[time, value, in, out], …]. A colour is "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)]. A gradient is
/// [[time, colour], …]; a min-max colour is a colour, [colour, colour], {"gradient": gradient} or {"min": gradient,
/// "max": gradient}. A value of another shape is refused with a FormatException.
/// </summary>
public static class CurveJson
{
    public static MinMaxCurve MinMax(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: return new MinMaxCurve(v.GetSingle());
            case JsonValueKind.Array when v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number:
                return new MinMaxCurve(v[0].GetSingle(), v[1].GetSingle());
            case JsonValueKind.Object:
                float m = v.TryGetProperty("multiplier", out var mul) ? mul.GetSingle() : 1f;
                if (v.TryGetProperty("curve", out var c)) return new MinMaxCurve(m, AnimationClipJson.ReadCurve(c));
                if (v.TryGetProperty("min", out var lo) && v.TryGetProperty("max", out var hi))
                    return new MinMaxCurve(m, AnimationClipJson.ReadCurve(lo), AnimationClipJson.ReadCurve(hi));
                break;
        }
        throw new FormatException($"Not a min-max value: {v.GetRawText()}");
    }

    public static Color Color(JsonElement v) =>
        ContentJson.TryColor(v, out var c) ? c : throw new FormatException($"Not a colour: {v.GetRawText()}");

    public static Gradient Gradient(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new FormatException($"Not a gradient: {v.GetRawText()}");
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException($"A gradient key is [time, colour]: {k.GetRawText()}");
            float t = k[0].GetSingle();
            var c = Color(k[1]);
            colors.Add(new GradientColorKey(c, t));
            alphas.Add(new GradientAlphaKey(c.A, t));
        }
        var g = new Gradient();
        g.SetKeys(colors.ToArray(), alphas.ToArray());
        return g;
    }

    public static MinMaxGradient MinMaxColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind != JsonValueKind.Number)
            return new MinMaxGradient(Color(v[0]), Color(v[1]));
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("gradient", out var g)) return new MinMaxGradient(Gradient(g));
            if (v.TryGetProperty("min", out var lo) && v.TryGetProperty("max", out var hi)) return new MinMaxGradient(Gradient(lo), Gradient(hi));
            throw new FormatException($"Not a min-max colour: {v.GetRawText()}");
        }
        return new MinMaxGradient(Color(v));
    }
}

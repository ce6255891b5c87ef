/*
 * Turns properties of a JSON object into engine values without failing on absent or wrongly typed
 * data: such a property gives the caller's default, or null from Floats. The kind of the owner is
 * checked first because TryGetProperty throws on anything but an object. The vector readers
 * replace a null from Floats with their default, and Color leaves the parsing to TryColor. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Content;

/// <summary>Reads engine values out of the JSON that bundles describe objects with.</summary>
public static class ContentJson
{
    public static float Float(JsonElement o, string name, float def)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) return def;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;
    }

    public static int Int(JsonElement o, string name, int def)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) return def;
        // A fraction or a number outside the int range, such as 1.5 or 3000000000, fails
        // TryGetInt32 and gives the default; nothing is rounded.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;
    }

    public static bool Bool(JsonElement o, string name, bool def)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) return def;
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => def };
    }

    public static string String(JsonElement o, string name, string def = null)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) return def;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : def;
    }

    /// <summary>A number array of at least <paramref name="count"/> items, or none.</summary>
    public static float[] Floats(JsonElement o, string name, int count)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        // A longer array passes: with a count of 3, [1, 2, 3, "x"] gives 1, 2, 3, because the loop
        // stops before looking at the fourth item.
        if (v.GetArrayLength() < count) return null;
        var r = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (i == count) break;
            if (item.ValueKind != JsonValueKind.Number) return null;
            r[i++] = item.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// A short or mistyped array gives the whole default; single items are not filled in from it.
    /// </summary>
    public static Vector2 Vector2(JsonElement o, string name, Vector2 def) =>
        Floats(o, name, 2) is { } f ? new Vector2(f[0], f[1]) : def;

    public static Vector3 Vector3(JsonElement o, string name, Vector3 def) =>
        Floats(o, name, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : def;

    public static Vector4 Vector4(JsonElement o, string name, Vector4 def) =>
        Floats(o, name, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : def;

    /// <summary>A colour as [r, g, b] or [r, g, b, a] in 0..1, or as "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color Color(JsonElement o, string name, Color def)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) return def;
        return TryColor(v, out var c) ? c : def;
    }

    /// <summary>Reads a colour value itself (the forms <see cref="Color(JsonElement, string, Color)"/> takes).</summary>
    public static bool TryColor(JsonElement v, out Color color)
    {
        color = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString() ?? "";
            if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9) ||
                !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex)) return false;
            // Six digits lack alpha, so they move up a byte and get FF below: "#FF8000" parses as
            // 0x00FF8000 and becomes 0xFF8000FF. Both lengths then unpack alike, red in the top
            // byte.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            color = new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            return true;
        }
        // Unlike in Floats, a longer array is refused. The kinds are checked before reading
        // because GetSingle throws on a value that is not a number.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) return false;
        foreach (var e in v.EnumerateArray()) if (e.ValueKind != JsonValueKind.Number) return false;
        color = new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f);
        return true;
    }
}

/*
 * Reads typed values out of parsed JSON and turns a wrong kind into an InvalidDataException that
 * carries the caller's "where" text. The scalar readers return a default for an absent field,
 * while Object and ArrayField return an undefined element instead. Items, Members, Floats and Ints
 * accept that undefined element and treat it as empty, so callers can chain them without testing
 * for absence. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Strict reads of skeleton and atlas JSON: a field that is absent takes its default, a field that is present
/// must have the right kind and a finite value, or the file is refused with the field's place named.
/// </summary>
internal static class JsonFields
{
    /// <summary>
    /// JSON null counts as present here and is refused, unlike in the text, object and array
    /// readers.
    /// </summary>
    public static float Float(JsonElement o, string name, float def, string where)
    {
        if (!o.TryGetProperty(name, out var v)) return def;
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // Finiteness is tested apart because a number too large for a float, such as 1e99, can
        // come back as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new InvalidDataException($"{where}: \"{name}\" must be a finite number");
        return f;
    }

    public static int Int(JsonElement o, string name, int def, string where)
    {
        if (!o.TryGetProperty(name, out var v)) return def;
        // A fraction such as 1.5 or a number beyond the int range fails TryGetInt32 and is
        // refused, not rounded or cut.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new InvalidDataException($"{where}: \"{name}\" must be a whole number");
        return i;
    }

    public static bool Bool(JsonElement o, string name, bool def, string where)
    {
        if (!o.TryGetProperty(name, out var v)) return def;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{where}: \"{name}\" must be true or false"),
        };
    }

    /// <summary>A text field; null when absent or JSON null.</summary>
    public static string String(JsonElement o, string name, string where)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where}: \"{name}\" must be text");
        return v.GetString();
    }

    /// <summary>
    /// Absent, null and empty text all end in the same error, so the result has at least one
    /// character.
    /// </summary>
    public static string RequiredName(JsonElement o, string name, string where)
    {
        var s = String(o, name, where);
        if (string.IsNullOrEmpty(s)) throw new InvalidDataException($"{where}: \"{name}\" is required");
        return s;
    }

    /// <summary>
    /// An absent or null field gives the default element, whose kind is Undefined. Pass it to
    /// Members or check its kind, since TryGetProperty on it throws.
    /// </summary>
    public static JsonElement Object(JsonElement o, string name, string where)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return default;
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: \"{name}\" must be an object");
        return v;
    }

    /// <summary>
    /// With required set, JSON null is refused just as absence is; an empty array still passes.
    /// </summary>
    public static JsonElement ArrayField(JsonElement o, string name, string where, bool required = false)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new InvalidDataException($"{where}: \"{name}\" is required");
            return default;
        }
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: \"{name}\" must be an array");
        return v;
    }

    /// <summary>
    /// Yields nothing for any other kind without complaint, so the kind has to be checked earlier,
    /// as ArrayField does.
    /// </summary>
    public static IEnumerable<JsonElement> Items(JsonElement array) =>
        array.ValueKind == JsonValueKind.Array ? array.EnumerateArray() : Enumerable.Empty<JsonElement>();

    public static IEnumerable<JsonProperty> Members(JsonElement obj) =>
        obj.ValueKind == JsonValueKind.Object ? obj.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    public static float[] Floats(JsonElement array, string where)
    {
        // An undefined element gives an empty array, never null, so callers can read Length
        // straight away.
        var r = new float[array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0];
        int i = 0;
        foreach (var v in Items(array))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new InvalidDataException($"{where}: item {i} must be a finite number");
            r[i++] = f;
        }
        return r;
    }

    /// <summary>
    /// Works as Floats does, with the index of the offending item in the error.
    /// </summary>
    public static int[] Ints(JsonElement array, string where)
    {
        var r = new int[array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0];
        int i = 0;
        foreach (var v in Items(array))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new InvalidDataException($"{where}: item {i} must be a whole number");
            r[i++] = n;
        }
        return r;
    }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    public static Color ColorField(JsonElement o, string name, Color def, string where)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return def;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString() ?? "";
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits get an opaque alpha byte so both lengths unpack alike: "#FF8000"
                // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Array components are used as they stand, without division by 255; a missing fourth
            // one means alpha 1.
            var f = Floats(v, where + " " + name);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
        }
        // Reached by text of the wrong length or form, arrays without 3 or 4 items, and all other
        // kinds.
        throw new InvalidDataException($"{where}: \"{name}\" must be \"#RRGGBB[AA]\" or [r, g, b(, a)]");
    }
}

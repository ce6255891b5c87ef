/*
 * Converts animation clips to and from JSON, with one table of names serving both directions.
 * Reading goes from FromJson to Read, which resolves each curve's property with ParseProperty,
 * builds its keys in ReadCurve and hands the result to the clip's SetCurve. Write walks the clip's
 * bindings the other way and takes its names from PropertyName. Nothing is kept between calls.
 */
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Clips as JSON: {"name", "wrap": "Once" | "Loop" | "PingPong" | "ClampForever", "length"?, "curves": [{"path",
/// "property", "keys": [[time, value], or [time, value, inTangent, outTangent], …]}]}. Properties are
/// "localPosition.x|y|z", "localEulerAngles.x|y|z", "localRotation.x|y|z|w", "localScale.x|y|z" and "active".
/// </summary>
public static class AnimationClipJson
{
    /// <summary>
    /// An enum member added without a row here would be written under its enum name, which
    /// ParseProperty refuses on reading.
    /// </summary>
    static readonly (string Name, AnimatedProperty Property)[] names =
    {
        ("localPosition.x", AnimatedProperty.LocalPositionX), ("localPosition.y", AnimatedProperty.LocalPositionY), ("localPosition.z", AnimatedProperty.LocalPositionZ),
        ("localEulerAngles.x", AnimatedProperty.LocalEulerX), ("localEulerAngles.y", AnimatedProperty.LocalEulerY), ("localEulerAngles.z", AnimatedProperty.LocalEulerZ),
        ("localRotation.x", AnimatedProperty.LocalRotationX), ("localRotation.y", AnimatedProperty.LocalRotationY),
        ("localRotation.z", AnimatedProperty.LocalRotationZ), ("localRotation.w", AnimatedProperty.LocalRotationW),
        ("localScale.x", AnimatedProperty.LocalScaleX), ("localScale.y", AnimatedProperty.LocalScaleY), ("localScale.z", AnimatedProperty.LocalScaleZ),
        ("active", AnimatedProperty.Active),
    };

    public static string PropertyName(AnimatedProperty p)
    {
        foreach (var n in names) if (n.Property == p) return n.Name;
        return p.ToString();
    }

    public static AnimatedProperty ParseProperty(string name)
    {
        // The match is exact and case-sensitive, so "Active" or a null name ends in the exception.
        foreach (var n in names) if (n.Name == name) return n.Property;
        throw new FormatException($"Unknown animated property \"{name}\".");
    }

    public static AnimationClip FromJson(string json)
    {
        // The document is disposed on return, which is fine because Read copies strings and
        // numbers out and the clip keeps no JsonElement.
        using var doc = JsonDocument.Parse(json);
        return Read(doc.RootElement);
    }

    public static AnimationClip Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("A clip must be a JSON object.");
        var clip = new AnimationClip { Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "" };
        // Names are case-sensitive: "Loop" parses, "loop" throws. Without the entry the clip keeps
        // its default, Once.
        if (e.TryGetProperty("wrap", out var w))
            clip.WrapMode = Enum.TryParse<WrapMode>(w.GetString(), false, out var mode) ? mode : throw new FormatException($"Unknown wrap mode \"{w.GetString()}\".");
        // Left unset, the clip's length follows the last key of its curves.
        if (e.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
        if (e.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray())
            {
                string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                var property = ParseProperty(c.GetProperty("property").GetString());
                // SetCurve replaces on a match, so of two entries with the same path and property
                // the later one wins.
                clip.SetCurve(path, property, ReadCurve(c.GetProperty("keys")));
            }
        }
        return clip;
    }

    public static AnimationCurve ReadCurve(JsonElement keys)
    {
        var curve = new AnimationCurve();
        foreach (var k in keys.EnumerateArray())
        {
            int len = k.GetArrayLength();
            if (len != 2 && len != 4) throw new FormatException("A key is [time, value] or [time, value, inTangent, outTangent].");
            float time = k[0].GetSingle(), value = k[1].GetSingle();
            var key = len == 4 ? new Keyframe(time, value, k[2].GetSingle(), k[3].GetSingle()) : new Keyframe(time, value);
            // AddKey inserts by time, so keys may be listed in any order; it returns -1 for a time
            // already taken, as with [1, 0] and [1, 5].
            if (curve.AddKey(key) < 0) throw new FormatException($"Two keys at time {time}.");
        }
        return curve;
    }

    /// <summary>
    /// Emits one complete object and leaves flushing to the caller, so a clip can be nested in a
    /// larger document.
    /// </summary>
    public static void Write(Utf8JsonWriter w, AnimationClip clip)
    {
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        w.WriteString("wrap", clip.WrapMode == WrapMode.Once ? "Once" : clip.WrapMode.ToString());
        w.WriteStartArray("curves");
        foreach (var b in clip.Bindings)
        {
            w.WriteStartObject();
            w.WriteString("path", b.Path);
            w.WriteString("property", PropertyName(b.Property));
            w.WriteStartArray("keys");
            foreach (var k in b.Curve.Keys)
            {
                w.WriteStartArray();
                // The four-number form is used even for keys read from two, so the tangents are
                // stored explicitly.
                w.WriteNumberValue(k.Time); w.WriteNumberValue(k.Value); w.WriteNumberValue(k.InTangent); w.WriteNumberValue(k.OutTangent);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

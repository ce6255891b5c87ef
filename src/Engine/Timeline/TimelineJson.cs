/*
 * Turns a timeline asset into indented JSON text and back. Read checks the format marker, then
 * hands each element of the tracks array to ReadTrack, which adds a track and its clips to the
 * asset being built; Write walks the same tree the other way. A clip's animation is left to
 * AnimationClipJson in both directions. The two sides must stay in step: what Write leaves out,
 * Read has to restore as a default.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Timeline;

/// <summary>
/// The timeline asset's file: {"format": "tqtimeline/1", "name", "tracks": [{"name", "kind": "Animation" |
/// "Activation" | "Control", "clips": [{"start", "duration", "clipIn"?, "name"?, "animation"? (a clip, see
/// <see cref="AnimationClipJson"/>)}]}]}. Times are seconds. A malformed file is refused with a FormatException.
/// </summary>
public static class TimelineJson
{
    public const string Format = "tqtimeline/1";

    public static TimelineAsset Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A timeline must be a JSON object.");
            if (!root.TryGetProperty("format", out var f) || f.GetString() != Format)
                throw new FormatException($"Not a timeline: \"format\" must be \"{Format}\".");
            var asset = new TimelineAsset { Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "" };
            if (root.TryGetProperty("tracks", out var tracks))
                foreach (var t in tracks.EnumerateArray()) ReadTrack(asset, t);
            return asset;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Broken syntax, a missing property and a value of the wrong JSON type arrive as
            // different exception types and leave as one. The FormatExceptions thrown above do not
            // match the filter, so they keep their own message.
            throw new FormatException("Malformed timeline: " + e.Message, e);
        }
    }

    static void ReadTrack(TimelineAsset asset, JsonElement t)
    {
        string kindText = t.GetProperty("kind").GetString();
        // TryParse also accepts digits, so "7" would parse to a kind that does not exist;
        // IsDefined refuses it. Case matters: "animation" is refused.
        if (!Enum.TryParse<TrackKind>(kindText, false, out var kind) || !Enum.IsDefined(kind))
            throw new FormatException($"Unknown track kind \"{kindText}\".");
        var track = asset.AddTrack(t.GetProperty("name").GetString(), kind);
        if (!t.TryGetProperty("clips", out var clips)) return;
        foreach (var c in clips.EnumerateArray())
        {
            double start = c.GetProperty("start").GetDouble(), duration = c.GetProperty("duration").GetDouble();
            // Checked before AddClip, which would quietly raise a negative duration to 0 instead
            // of refusing the file.
            if (!double.IsFinite(start) || !double.IsFinite(duration) || start < 0 || duration < 0)
                throw new FormatException($"Track \"{track.Name}\": a clip needs a start and a duration of at least 0.");
            var clip = track.AddClip(start, duration, null, c.TryGetProperty("clipIn", out var ci) ? ci.GetDouble() : 0);
            if (c.TryGetProperty("name", out var name)) clip.DisplayName = name.GetString() ?? "";
            if (c.TryGetProperty("animation", out var anim)) clip.Animation = AnimationClipJson.Read(anim);
        }
    }

    public static string Write(TimelineAsset asset)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output; closing this block flushes it, so ToArray must stay after
        // it or the text would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("name", asset.Name);
            w.WriteStartArray("tracks");
            foreach (var t in asset.Tracks)
            {
                w.WriteStartObject();
                w.WriteString("name", t.Name);
                w.WriteString("kind", t.Kind.ToString());
                w.WriteStartArray("clips");
                foreach (var c in t.Clips)
                {
                    w.WriteStartObject();
                    w.WriteNumber("start", c.Start);
                    w.WriteNumber("duration", c.Duration);
                    // Left out at 0, the value ReadTrack assumes when the property is missing; an
                    // empty name and a null animation are dropped on the same grounds.
                    if (c.ClipIn != 0) w.WriteNumber("clipIn", c.ClipIn);
                    if (c.DisplayName.Length > 0) w.WriteString("name", c.DisplayName);
                    if (c.Animation != null) { w.WritePropertyName("animation"); AnimationClipJson.Write(w, c.Animation); }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

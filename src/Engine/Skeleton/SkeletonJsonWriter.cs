/*
 * Turns a SkeletonData into indented JSON text, section by section, through one Utf8JsonWriter
 * that the helpers share. Each helper must close the objects and arrays it opens, because the next
 * one carries on at that spot. Indices in the data are written as names, and many values equal to
 * the reader's fallbacks are left out, so field names and defaults have to change together with
 * SkeletonJson. Lists keep their order from the data, while skin entries are sorted to make the
 * output repeatable.
 */
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>Writes skeleton data in the JSON form <see cref="SkeletonJson"/> reads, the same bytes for the same data.</summary>
public static class SkeletonJsonWriter
{
    /// <param name="atlasPath">The asset path written as the atlas reference.</param>
    public static string Write(SkeletonData data, string atlasPath)
    {
        using var ms = new MemoryStream();
        // The inner using ends before the stream is read: disposing the writer flushes its buffer,
        // and without that ToArray could miss the end of the text.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", SkeletonJson.FormatName);
            w.WriteString("name", data.Name);
            w.WriteString("atlas", atlasPath);
            // Bones, slots and skins are looked up by name on reading, so the order of these calls
            // shapes the text but not what is read back.
            WriteBones(w, data);
            WriteSlots(w, data);
            WriteSkins(w, data);
            w.WriteStartObject("events");
            foreach (var e in data.Events)
            {
                w.WriteStartObject(e.Name);
                // Zero numbers and empty strings are left out, because the reader fills in the
                // same values for absent fields.
                if (e.Int != 0) w.WriteNumber("int", e.Int);
                if (e.Float != 0) w.WriteNumber("float", e.Float);
                if (!string.IsNullOrEmpty(e.String)) w.WriteString("string", e.String);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("animations");
            foreach (var a in data.Animations) WriteAnimation(w, data, a);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Leaves out a value that equals def exactly, with no tolerance: a scale of 1 is dropped,
    /// 0.999 is written. The def passed in must be the fallback SkeletonJson uses for that field.
    /// </summary>
    static void NonDefault(Utf8JsonWriter w, string name, float v, float def)
    {
        if (v != def) w.WriteNumber(name, v);
    }

    /// <summary>
    /// Goes through Color32, so a channel keeps 8 bits and finer steps are lost. Opaque red gives
    /// #FF0000FF, with alpha as the last pair.
    /// </summary>
    static string Hex(Color c)
    {
        Color32 b = c;
        return $"#{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}";
    }

    static void WriteBones(Utf8JsonWriter w, SkeletonData data)
    {
        w.WriteStartArray("bones");
        // The list order must be kept, since the reader rejects a bone whose parent has not been
        // listed before it.
        foreach (var b in data.Bones)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            if (b.Parent != null) w.WriteString("parent", b.Parent.Name);
            NonDefault(w, "length", b.Length, 0);
            NonDefault(w, "x", b.X, 0);
            NonDefault(w, "y", b.Y, 0);
            NonDefault(w, "rotation", b.Rotation, 0);
            NonDefault(w, "scaleX", b.ScaleX, 1);
            NonDefault(w, "scaleY", b.ScaleY, 1);
            NonDefault(w, "shearX", b.ShearX, 0);
            NonDefault(w, "shearY", b.ShearY, 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteSlots(Utf8JsonWriter w, SkeletonData data)
    {
        w.WriteStartArray("slots");
        // Slots stay in list order, because indices are handed out again on reading and the skins
        // and timelines refer to slots by index in memory.
        foreach (var s in data.Slots)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteString("bone", s.Bone.Name);
            if (s.Color != Color.White) w.WriteString("color", Hex(s.Color));
            if (s.AttachmentName != null) w.WriteString("attachment", s.AttachmentName);
            // Normal blending is not written, as the reader assumes it when the field is absent.
            if (s.BlendMode == SlotBlendMode.Additive) w.WriteString("blend", "additive");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteSkins(Utf8JsonWriter w, SkeletonData data)
    {
        w.WriteStartObject("skins");
        foreach (var skin in data.Skins)
        {
            w.WriteStartObject(skin.Name);
            // Entries are grouped by slot and ordered by slot index, so the text does not depend
            // on the order in which the skin hands them out. Slots without entries in this skin do
            // not appear.
            foreach (var group in skin.Entries().GroupBy(e => e.SlotIndex).OrderBy(g => g.Key))
            {
                w.WriteStartObject(data.Slots[group.Key].Name);
                // Ordinal comparison keeps the order of names the same under any culture setting.
                foreach (var (_, a) in group.OrderBy(e => e.Attachment.Name, StringComparer.Ordinal)) WriteAttachment(w, data, a);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one attachment under its name, which the reader takes back from the member key. That
    /// is also why "region" is needed only where the region's name differs.
    /// </summary>
    static void WriteAttachment(Utf8JsonWriter w, SkeletonData data, Attachment a)
    {
        w.WriteStartObject(a.Name);
        switch (a)
        {
            case RegionAttachment r:
                w.WriteString("type", "region");
                if (r.Region.Name != r.Name) w.WriteString("region", r.Region.Name);
                NonDefault(w, "x", r.X, 0);
                NonDefault(w, "y", r.Y, 0);
                NonDefault(w, "rotation", r.Rotation, 0);
                NonDefault(w, "scaleX", r.ScaleX, 1);
                NonDefault(w, "scaleY", r.ScaleY, 1);
                // Size is written even when it equals the region's, because the reader's fallback
                // is the atlas region's full size and not a constant; the figure would otherwise
                // change with the atlas.
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                break;
            case MeshAttachment m:
                w.WriteString("type", "mesh");
                if (m.Region.Name != m.Name) w.WriteString("region", m.Region.Name);
                Numbers(w, "uvs", m.RegionUvs);
                w.WriteStartArray("triangles");
                foreach (var t in m.Triangles) w.WriteNumberValue(t);
                w.WriteEndArray();
                w.WriteStartArray("vertices");
                if (!m.IsWeighted) foreach (var v in m.Vertices) w.WriteNumberValue(v);
                else
                {
                    var bones = m.Bones;
                    var values = m.Vertices;
                    // Walks two arrays at different paces and has no step in the loop header: b
                    // passes a count and then that many bone indices, while v moves three floats
                    // per influence. For bones 2, 3, 5, 1, 3 the first vertex reads values 0 to 5
                    // and the second reads 6 to 8.
                    for (int b = 0, v = 0; b < bones.Length;)
                    {
                        int count = bones[b++];
                        w.WriteStartArray();
                        for (int k = 0; k < count; k++, v += 3)
                        {
                            w.WriteStartObject();
                            w.WriteString("bone", data.Bones[bones[b++]].Name);
                            w.WriteNumber("x", values[v]);
                            w.WriteNumber("y", values[v + 1]);
                            w.WriteNumber("weight", values[v + 2]);
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                    }
                }
                w.WriteEndArray();
                break;
        }
        // Common to both kinds of attachment, and left out when white, which is the reader's
        // fallback.
        if (a.Color != Color.White) w.WriteString("color", Hex(a.Color));
        w.WriteEndObject();
    }

    static void Numbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the duration and then one object per timeline, turning bone and slot indices back
    /// into names. The "type" texts and field names here pair with the cases in
    /// SkeletonJson.ReadTimeline, so a new kind of timeline needs a case in both.
    /// </summary>
    static void WriteAnimation(Utf8JsonWriter w, SkeletonData data, Animation a)
    {
        w.WriteStartObject(a.Name);
        w.WriteNumber("duration", a.Duration);
        w.WriteStartArray("timelines");
        foreach (var t in a.Timelines)
        {
            w.WriteStartObject();
            switch (t)
            {
                case RotateTimeline r:
                    w.WriteString("type", "rotate");
                    w.WriteString("bone", data.Bones[r.BoneIndex].Name);
                    Keys(w, r, (k, v) => w.WriteNumber("angle", v[k]));
                    break;
                case TranslateTimeline tr:
                    w.WriteString("type", "translate");
                    w.WriteString("bone", data.Bones[tr.BoneIndex].Name);
                    Keys(w, tr, (k, v) => { w.WriteNumber("x", v[k * 2]); w.WriteNumber("y", v[k * 2 + 1]); });
                    break;
                case ScaleTimeline s:
                    w.WriteString("type", "scale");
                    w.WriteString("bone", data.Bones[s.BoneIndex].Name);
                    Keys(w, s, (k, v) => { w.WriteNumber("x", v[k * 2]); w.WriteNumber("y", v[k * 2 + 1]); });
                    break;
                case ColorTimeline c:
                    w.WriteString("type", "color");
                    w.WriteString("slot", data.Slots[c.SlotIndex].Name);
                    Keys(w, c, (k, v) => w.WriteString("color", Hex(new Color(v[k * 4], v[k * 4 + 1], v[k * 4 + 2], v[k * 4 + 3]))));
                    break;
                case DeformTimeline d:
                    w.WriteString("type", "deform");
                    w.WriteString("slot", data.Slots[d.SlotIndex].Name);
                    w.WriteString("attachment", d.Mesh.Name);
                    // Writes the key's full stretch, zeros included, and no "offset", which the
                    // reader then takes as 0. With 8 channels, key 2 covers values 16 to 23.
                    Keys(w, d, (k, v) => Numbers(w, "vertices", v.Slice(k * d.Channels, d.Channels)));
                    break;
                case AttachmentTimeline at:
                    w.WriteString("type", "attachment");
                    w.WriteString("slot", data.Slots[at.SlotIndex].Name);
                    w.WriteStartArray("keys");
                    for (int k = 0; k < at.KeyCount; k++)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("time", at.Times[k]);
                        // A null name is written out as JSON null, so a key that clears the slot
                        // is visible in the text.
                        if (at.Names[k] == null) w.WriteNull("name"); else w.WriteString("name", at.Names[k]);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    break;
                case EventTimeline et:
                    w.WriteString("type", "event");
                    w.WriteStartArray("keys");
                    foreach (var e in et.Events)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("time", e.Time);
                        w.WriteString("name", e.Name);
                        // Payload fields are written only where they differ from the event's own
                        // data, since the reader fills the gaps from there. Changing an event's
                        // defaults in the file therefore also changes the keys that omit them.
                        if (e.Int != e.Data.Int) w.WriteNumber("int", e.Int);
                        if (e.Float != e.Data.Float) w.WriteNumber("float", e.Float);
                        if (e.String != e.Data.String) w.WriteString("string", e.String);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Receives the values of the whole timeline, not of one key, so the callback works out its own
    /// position: k for an angle, k * 2 for x and y, k * 4 for a colour. The span comes in as a
    /// parameter because a lambda cannot capture one.
    /// </summary>
    delegate void KeyWriter(int key, ReadOnlySpan<float> values);

    /// <summary>
    /// Shared by the timelines with numeric values: writes the time, lets the callback add the
    /// fields, then adds the curve. Linear keys get no "curve", as the reader leaves such keys at
    /// the default.
    /// </summary>
    static void Keys(Utf8JsonWriter w, CurveTimeline t, KeyWriter fields)
    {
        w.WriteStartArray("keys");
        for (int k = 0; k < t.KeyCount; k++)
        {
            w.WriteStartObject();
            w.WriteNumber("time", t.Times[k]);
            fields(k, t.Values);
            switch (t.GetInterpolation(k))
            {
                case KeyInterpolation.Stepped:
                    w.WriteString("curve", "stepped");
                    break;
                case KeyInterpolation.Bezier:
                    // The four numbers go out in the order the reader hands them to SetBezier.
                    var (x1, y1, x2, y2) = t.GetBezier(k);
                    w.WriteStartArray("curve");
                    w.WriteNumberValue(x1); w.WriteNumberValue(y1); w.WriteNumberValue(x2); w.WriteNumberValue(y2);
                    w.WriteEndArray();
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

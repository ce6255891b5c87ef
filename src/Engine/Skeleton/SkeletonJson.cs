/*
 * Builds a SkeletonData from JSON in a single forward pass over the document. The string and byte
 * overloads of Read funnel into the one that takes a parsed element, and that one fills the data
 * in dependency order: bones, slots, skins, events, then animations. The order matters because
 * later sections name things from earlier ones, and those names are resolved to objects or indices
 * on the spot. ReadRegion and ReadMesh build attachments, while ReadTimeline builds animation
 * tracks with help from Values and Curves. A growing "where" text is handed down so that an
 * InvalidDataException says which bone, attachment or key is wrong.
 */
using System.Text.Json;
using static Engine.Skeleton.JsonFields;

namespace Engine.Skeleton;

/// <summary>
/// Reads skeleton data from its JSON form:
/// <code>
/// { "format": "tq-skeleton/1", "name", "atlas": asset reference,
///   "bones":  [{ "name", "parent"?, "length", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY" }],
///   "slots":  [{ "name", "bone", "color"?, "attachment"?, "blend"?: "normal" | "additive" }],
///   "skins":  { skin: { slot: { attachment: { "type": "region" | "mesh" | "clipping", ... } } } },
///   "events": { name: { "int"?, "float"?, "string"? } },
///   "animations": { name: { "duration"?, "timelines": [{ "type", "bone" | "slot", "keys": [...] }] } } }
/// </code>
/// Bones list parents before children; angles are degrees counter-clockwise, y is up. A region attachment has
/// "region" (default: its name), "x", "y", "rotation", "scaleX", "scaleY", "width", "height" (default: the
/// region's size), "color". A mesh has "region", "color", "uvs" (0..1 over the region), "triangles" and
/// "vertices": x, y numbers, or per vertex an array of influences {"bone", "x", "y", "weight"}.
/// Timeline types and their key fields: "rotate" angle (added to the setup rotation), "translate" x, y
/// (added to the setup position), "scale" x, y (factors of the setup scale), "color" color, "attachment"
/// name (null: none), "deform" (with "attachment") vertices and "offset", "event" name, int, float, string.
/// Every key has "time"; number keys may have "curve": "linear" (default), "stepped" or [x1, y1, x2, y2].
/// Clipping attachments are not supported: they are left out with one warning per file.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Compared exactly on reading and written out by SkeletonJsonWriter, so changing it makes
    /// files that carry the present value unreadable.
    /// </summary>
    public const string FormatName = "tq-skeleton/1";

    /// <summary>
    /// Null becomes empty input, which is not valid JSON, so it ends in the same
    /// InvalidDataException as any other malformed text.
    /// </summary>
    public static SkeletonData Read(string json, SkeletonAtlas atlas) => Read(System.Text.Encoding.UTF8.GetBytes(json ?? ""), atlas);

    /// <summary>
    /// Parses the bytes and turns a JsonException into InvalidDataException, so callers handle
    /// syntax errors and content errors as one exception type.
    /// </summary>
    public static SkeletonData Read(byte[] json, SkeletonAtlas atlas)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? Array.Empty<byte>()); }
        catch (JsonException e) { throw new InvalidDataException("skeleton is not JSON: " + e.Message); }
        // The document is disposed as soon as the read returns and its elements are unusable after
        // that, so the result must hold plain values and must not keep a JsonElement.
        using (doc) return Read(doc.RootElement, atlas);
    }

    /// <summary>The atlas reference of a skeleton file, for a loader to resolve before reading it.</summary>
    public static JsonElement AtlasReference(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("atlas", out var a) ? a : default;

    /// <summary>
    /// Does the actual reading. It also serves a caller that has parsed the file already, for
    /// instance to resolve the atlas reference first; that caller keeps ownership of the document.
    /// </summary>
    public static SkeletonData Read(JsonElement root, SkeletonAtlas atlas)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("skeleton is not a JSON object");
        var format = String(root, "format", "skeleton");
        // The format is checked before the atlas and the content, so a file of another format is
        // reported as such and not as a list of missing fields.
        if (format != FormatName) throw new InvalidDataException($"skeleton format is '{format}', not '{FormatName}'");
        if (atlas == null) throw new InvalidDataException("skeleton has no atlas to take its regions from");
        var data = new SkeletonData(String(root, "name", "skeleton") ?? "") { Atlas = atlas };
        string who = $"skeleton '{data.Name}'";

        // Bones come first because slots, mesh influences and bone timelines look them up by name.
        foreach (var b in Items(ArrayField(root, "bones", who, required: true)))
        {
            var name = RequiredName(b, "name", who + " bone");
            string where = $"{who} bone '{name}'";
            var parentName = String(b, "parent", where);
            BoneData parent = null;
            // FindBone sees just the bones added so far, so a parent that comes later, or a bone
            // naming itself, is rejected. This also keeps cycles out of the hierarchy. With "hand"
            // (parent "arm") listed ahead of "arm", the lookup for "arm" gives null and the read
            // fails.
            if (parentName != null && (parent = data.FindBone(parentName)) == null)
                throw new InvalidDataException($"{where}: parent '{parentName}' is not listed before it");
            var bone = data.AddBone(name, parent);
            // The fallbacks, 0 for offsets and angles and 1 for scales, are the same values
            // SkeletonJsonWriter leaves out. Change one side alone and omitted fields come back
            // with a different value.
            bone.Length = Float(b, "length", 0, where);
            bone.X = Float(b, "x", 0, where);
            bone.Y = Float(b, "y", 0, where);
            bone.Rotation = Float(b, "rotation", 0, where);
            bone.ScaleX = Float(b, "scaleX", 1, where);
            bone.ScaleY = Float(b, "scaleY", 1, where);
            bone.ShearX = Float(b, "shearX", 0, where);
            bone.ShearY = Float(b, "shearY", 0, where);
        }
        if (data.Bones.Count == 0) throw new InvalidDataException($"{who} has no bones");

        foreach (var s in Items(ArrayField(root, "slots", who)))
        {
            var name = RequiredName(s, "name", who + " slot");
            string where = $"{who} slot '{name}'";
            var boneName = RequiredName(s, "bone", where);
            var bone = data.FindBone(boneName) ?? throw new InvalidDataException($"{where}: no bone '{boneName}'");
            var slot = data.AddSlot(name, bone);
            slot.Color = ColorField(s, "color", Color.White, where);
            // Kept as a bare name, since the skins that hold the attachments are read further
            // down.
            slot.AttachmentName = String(s, "attachment", where);
            // A missing blend counts as "normal". The match is case-sensitive, and any other text
            // is an error.
            slot.BlendMode = (String(s, "blend", where) ?? "normal") switch
            {
                "normal" => SlotBlendMode.Normal,
                "additive" => SlotBlendMode.Additive,
                var other => throw new InvalidDataException($"{where}: blend '{other}' is not normal or additive"),
            };
        }

        int clipping = 0;
        foreach (var skinMember in Members(Object(root, "skins", who)))
        {
            // The skin is added to the data before its attachments are read, then filled in place
            // through the same reference.
            var skin = data.AddSkin(new Skin(skinMember.Name));
            foreach (var slotMember in Members(skinMember.Value))
            {
                // Skins name their slots, but attachments are stored under the slot's index, so
                // the slot must exist by now.
                var slot = data.FindSlot(slotMember.Name) ?? throw new InvalidDataException($"{who} skin '{skin.Name}': no slot '{slotMember.Name}'");
                foreach (var att in Members(slotMember.Value))
                {
                    string where = $"{who} skin '{skin.Name}' slot '{slot.Name}' attachment '{att.Name}'";
                    if (att.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
                    // An attachment without a type is read as a region.
                    var type = String(att.Value, "type", where) ?? "region";
                    // Counted and skipped before anything is stored, so the skin gets no entry
                    // under this name.
                    if (type == "clipping") { clipping++; continue; }
                    skin.SetAttachment(slot.Index, att.Name, type switch
                    {
                        "region" => ReadRegion(att.Name, att.Value, atlas, where),
                        "mesh" => ReadMesh(att.Name, att.Value, atlas, data, where),
                        _ => throw new InvalidDataException($"{where}: type '{type}' is not region, mesh or clipping"),
                    });
                }
            }
        }
        // Attachment and deform timelines use data.DefaultSkin without a null check, so a file
        // that has no default skin gets an empty one before the animations are read.
        if (data.DefaultSkin == null) data.AddSkin(new Skin(Skin.DefaultName));
        data.SkippedClippingCount = clipping;
        if (clipping > 0)
            Log.Warning($"Skeleton '{data.Name}' has {clipping} clipping attachment(s); clipping is not supported and they are left out.");

        // Events precede animations because event keys look them up by name and take their missing
        // payload fields from them.
        foreach (var e in Members(Object(root, "events", who)))
        {
            string where = $"{who} event '{e.Name}'";
            data.AddEvent(new SkeletonEventData(e.Name)
            {
                Int = Int(e.Value, "int", 0, where),
                Float = Float(e.Value, "float", 0, where),
                String = String(e.Value, "string", where) ?? "",
            });
        }

        // Comes last: timelines refer to bones, slots, attachments and events, which must all be
        // in the data by now.
        foreach (var a in Members(Object(root, "animations", who)))
        {
            string where = $"{who} animation '{a.Name}'";
            if (a.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
            var timelines = new List<AnimationTimeline>();
            int index = 0;
            // The running index exists for error messages and counts from 0, so the first track is
            // reported as "timeline 0".
            foreach (var t in Items(ArrayField(a.Value, "timelines", where)))
                timelines.Add(ReadTimeline(t, data, $"{where} timeline {index++}"));
            data.AddAnimation(new Animation(a.Name, timelines, Float(a.Value, "duration", 0, where)));
        }
        return data;
    }

    /// <summary>
    /// Finds the atlas region of an attachment, by its "region" field or, without one, by the
    /// attachment's own name. A region missing from the atlas stops the read.
    /// </summary>
    static AtlasRegion Region(JsonElement o, string attachmentName, SkeletonAtlas atlas, string where)
    {
        var name = String(o, "region", where) ?? attachmentName;
        return atlas.FindRegion(name) ?? throw new InvalidDataException($"{where}: the atlas has no region '{name}'");
    }

    /// <summary>
    /// Looks the region up first, because its full width and height are the fallbacks when the file
    /// gives no size.
    /// </summary>
    static RegionAttachment ReadRegion(string name, JsonElement o, SkeletonAtlas atlas, string where)
    {
        var region = Region(o, name, atlas, where);
        var r = new RegionAttachment(name, region)
        {
            X = Float(o, "x", 0, where),
            Y = Float(o, "y", 0, where),
            Rotation = Float(o, "rotation", 0, where),
            ScaleX = Float(o, "scaleX", 1, where),
            ScaleY = Float(o, "scaleY", 1, where),
            Width = Float(o, "width", region.FullWidth, where),
            Height = Float(o, "height", region.FullHeight, where),
            Color = ColorField(o, "color", Color.White, where),
        };
        // Must come after the initializer: called earlier, it would run before the position, scale
        // and size from the file are set.
        r.UpdateRegion();
        return r;
    }

    /// <summary>
    /// Reads either vertex form into flat arrays. Unweighted vertices go into values as they are,
    /// with bones left null. Weighted ones are split in two: bones holds, per vertex, an influence
    /// count followed by that many bone indices, and values holds x, y and weight per influence. A
    /// vertex on bones 3 and 5 followed by one on bone 3 gives bones 2, 3, 5, 1, 3 and nine values.
    /// SkeletonJsonWriter walks the same layout.
    /// </summary>
    static MeshAttachment ReadMesh(string name, JsonElement o, SkeletonAtlas atlas, SkeletonData data, string where)
    {
        var region = Region(o, name, atlas, where);
        var uvs = Floats(ArrayField(o, "uvs", where, required: true), where + " uvs");
        var triangles = Ints(ArrayField(o, "triangles", where, required: true), where + " triangles");
        var vertices = ArrayField(o, "vertices", where, required: true);
        float[] values;
        int[] bones = null;
        // The first element decides the form for the whole list, so the two forms cannot be mixed.
        // An empty list counts as unweighted.
        bool weighted = vertices.GetArrayLength() > 0 && vertices[0].ValueKind == JsonValueKind.Array;
        if (!weighted) values = Floats(vertices, where + " vertices");
        else
        {
            var v = new List<float>();
            var b = new List<int>();
            int i = 0;
            foreach (var vertex in vertices.EnumerateArray())
            {
                string vw = $"{where} vertex {i++}";
                if (vertex.ValueKind != JsonValueKind.Array || vertex.GetArrayLength() == 0) throw new InvalidDataException($"{vw} must be a list of influences");
                // The count goes in ahead of the indices, because nothing else marks where one
                // vertex ends and the next begins.
                b.Add(vertex.GetArrayLength());
                foreach (var inf in vertex.EnumerateArray())
                {
                    if (inf.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{vw}: an influence must be an object");
                    var boneName = RequiredName(inf, "bone", vw);
                    var bone = data.FindBone(boneName) ?? throw new InvalidDataException($"{vw}: no bone '{boneName}'");
                    // Bones are named in the file but stored by index, which is why bones must be
                    // read before skins.
                    b.Add(bone.Index);
                    v.Add(Float(inf, "x", 0, vw));
                    v.Add(Float(inf, "y", 0, vw));
                    // A missing weight is 1, so a vertex that follows a single bone can leave it
                    // out.
                    v.Add(Float(inf, "weight", 1, vw));
                }
            }
            values = v.ToArray();
            bones = b.ToArray();
        }
        return new MeshAttachment(name, region, uvs, triangles, values, bones) { Color = ColorField(o, "color", Color.White, where) };
    }

    /// <summary>
    /// Reads the key times once for all types, then lets the type pick the fields and the timeline
    /// class. At least one key is required. Types with numeric values pass through Curves;
    /// attachment and event timelines are returned directly, so a "curve" on their keys is not
    /// read.
    /// </summary>
    static AnimationTimeline ReadTimeline(JsonElement t, SkeletonData data, string where)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
        var type = RequiredName(t, "type", where);
        var keys = ArrayField(t, "keys", where, required: true);
        int n = keys.GetArrayLength();
        if (n == 0) throw new InvalidDataException($"{where} has no keys");
        var times = new float[n];
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} key {k} is not an object");
            // C# evaluates the index, with its k++, before the right-hand side, so k - 1 in the
            // message is the key being stored: for the first key, times[0] is filled and the text
            // says "key 0".
            times[k++] = Float(key, "time", 0, $"{where} key {k - 1}");
        }
        switch (type)
        {
            case "rotate":
                return Curves(new RotateTimeline(Bone(t, data, where), times, Values(keys, where, ("angle", 0f))), keys, where);
            case "translate":
                return Curves(new TranslateTimeline(Bone(t, data, where), times, Values(keys, where, ("x", 0f), ("y", 0f))), keys, where);
            case "scale":
                // Scale falls back to 1 where angle and translation fall back to 0, because it
                // multiplies the setup pose and they are added to it. A key that gives just "x"
                // therefore leaves the y scale as set up.
                return Curves(new ScaleTimeline(Bone(t, data, where), times, Values(keys, where, ("x", 1f), ("y", 1f))), keys, where);
            case "color":
            {
                // Four floats per key in the order R, G, B, A, so the alpha of key 2 sits at index
                // 2 * 4 + 3 = 11.
                var v = new float[n * 4];
                k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    var c = ColorField(key, "color", Color.White, $"{where} key {k}");
                    v[k * 4] = c.R; v[k * 4 + 1] = c.G; v[k * 4 + 2] = c.B; v[k * 4 + 3] = c.A;
                    k++;
                }
                return Curves(new ColorTimeline(Slot(t, data, where).Index, times, v), keys, where);
            }
            case "attachment":
            {
                var slot = Slot(t, data, where);
                var names = new string[n];
                k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    var name = String(key, "name", $"{where} key {k}");
                    // A name is accepted if the default skin or any other skin has it for this
                    // slot, since the skin in use is not known while reading. A null name needs no
                    // lookup, as it means no attachment.
                    if (name != null && data.DefaultSkin.GetAttachment(slot.Index, name) == null && !data.Skins.Any(s => s.GetAttachment(slot.Index, name) != null))
                        throw new InvalidDataException($"{where} key {k}: slot '{slot.Name}' has no attachment '{name}'");
                    names[k++] = name;
                }
                return new AttachmentTimeline(slot.Index, times, names);
            }
            case "deform":
            {
                var slot = Slot(t, data, where);
                var attName = RequiredName(t, "attachment", where);
                // The mesh is taken from the default skin alone. The cast gives null both for an
                // unknown name and for an attachment that is not a mesh, so both end in the same
                // error.
                var mesh = data.DefaultSkin.GetAttachment(slot.Index, attName) as MeshAttachment
                    ?? throw new InvalidDataException($"{where}: slot '{slot.Name}' has no mesh '{attName}'");
                int len = mesh.DeformLength;
                // Each key owns len consecutive floats, and the new array starts at zero, so
                // values a key does not give mean no offset. With len 8, key 1 giving four values
                // from offset 2 fills indices 10 to 13 and leaves 8, 9, 14 and 15 at zero.
                var v = new float[n * len];
                k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    string kw = $"{where} key {k}";
                    int offset = Int(key, "offset", 0, kw);
                    var given = Floats(ArrayField(key, "vertices", kw), kw + " vertices");
                    // The values have to stay inside the key's own stretch: with len 8, four
                    // values from offset 6 would run two floats into the next key.
                    if (offset < 0 || offset + given.Length > len) throw new InvalidDataException($"{kw}: {given.Length} offsets from {offset} do not fit the mesh's {len}");
                    given.CopyTo(v, k * len + offset);
                    k++;
                }
                return Curves(new DeformTimeline(slot.Index, mesh, times, v), keys, where);
            }
            case "event":
            {
                var events = new SkeletonEvent[n];
                k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    string kw = $"{where} key {k}";
                    var name = RequiredName(key, "name", kw);
                    var ed = data.FindEvent(name) ?? throw new InvalidDataException($"{kw}: no event '{name}'");
                    // Payload fields the key leaves out are copied from the event's own data at
                    // read time, so the event in the timeline is complete by itself.
                    events[k] = new SkeletonEvent(ed, times[k])
                    {
                        Int = Int(key, "int", ed.Int, kw),
                        Float = Float(key, "float", ed.Float, kw),
                        String = String(key, "string", kw) ?? ed.String,
                    };
                    k++;
                }
                return new EventTimeline(events);
            }
            default:
                throw new InvalidDataException($"{where}: type '{type}' is not rotate, translate, scale, color, attachment, deform or event");
        }
    }

    /// <summary>
    /// Resolves a timeline's "bone" to an index, which is what the bone timelines store.
    /// </summary>
    static int Bone(JsonElement t, SkeletonData data, string where)
    {
        var name = RequiredName(t, "bone", where);
        return (data.FindBone(name) ?? throw new InvalidDataException($"{where}: no bone '{name}'")).Index;
    }

    /// <summary>
    /// Returns the slot itself and not its index, because callers also put its name into error
    /// messages.
    /// </summary>
    static SlotData Slot(JsonElement t, SkeletonData data, string where)
    {
        var name = RequiredName(t, "slot", where);
        return data.FindSlot(name) ?? throw new InvalidDataException($"{where}: no slot '{name}'");
    }

    /// <summary>
    /// Reads the named fields of each key into one interleaved array. The order of the fields
    /// argument sets the layout: with x and y, key 1 lands at indices 2 and 3. It must match what
    /// the timeline class and SkeletonJsonWriter expect.
    /// </summary>
    static float[] Values(JsonElement keys, string where, params (string name, float def)[] fields)
    {
        var v = new float[keys.GetArrayLength() * fields.Length];
        int i = 0, k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            foreach (var (name, def) in fields) v[i++] = Float(key, name, def, $"{where} key {k}");
            k++;
        }
        return v;
    }

    /// <summary>
    /// Applies each key's "curve" to the timeline in place and returns the same object, so
    /// ReadTimeline can wrap a constructor call in it. A key without the field is left as the
    /// timeline was constructed.
    /// </summary>
    static CurveTimeline Curves(CurveTimeline timeline, JsonElement keys, string where)
    {
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kw = $"{where} key {k}";
            // An explicit null counts as present here and falls through to the error below; to get
            // the default, the field has to be absent.
            if (key.TryGetProperty("curve", out var c))
            {
                if (c.ValueKind == JsonValueKind.String && c.GetString() == "stepped") timeline.SetStepped(k);
                else if (c.ValueKind == JsonValueKind.String && c.GetString() == "linear") timeline.SetLinear(k);
                else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
                {
                    var p = Floats(c, kw + " curve");
                    timeline.SetBezier(k, p[0], p[1], p[2], p[3]);
                }
                else throw new InvalidDataException($"{kw}: \"curve\" must be \"linear\", \"stepped\" or [x1, y1, x2, y2]");
            }
            k++;
        }
        return timeline;
    }
}

/*
 * Converts a bundle's table of contents between objects and JSON. BundleWriter fills the lists and
 * stores the output of ToJson as an archive entry; BundleData hands that entry's bytes to Parse
 * when it opens the file. Parse checks the format and the fields of each entry, but not whether
 * the named archive entries exist, which BundleData does next.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>The index entry "bundle.json" of a bundle file: its name, its assets and its scenes.</summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    /// <summary>
    /// Parse accepts exactly this text, so changing it makes bundles already written unreadable.
    /// </summary>
    public const string FormatName = "tqab/1";

    public string Format = FormatName;
    public string Name = "";
    public List<BundleAssetEntry> Assets = new();
    public List<BundleSceneEntry> Scenes = new();

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // This inner block ends before ToArray runs, so the writer has flushed everything into the
        // stream.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("path", a.Path);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("scenes");
            foreach (var s in Scenes)
            {
                w.WriteStartObject();
                w.WriteString("path", s.Path);
                w.WriteString("entry", s.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Parses an index; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static BundleIndex Parse(byte[] json)
    {
        JsonDocument doc;
        // The parser's exception is translated so that a malformed index reaches callers as
        // InvalidDataException, like the other faults found here.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException("index is not JSON: " + e.Message); }
        // The document can be disposed on return because the index holds only strings copied out
        // of it, no JSON elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("index is not an object");
            var index = new BundleIndex
            {
                Format = Str(root, "format"),
                Name = Str(root, "name") ?? "",
            };
            // A missing "format" fails here too: Str returned null, which replaced the field's
            // default.
            if (index.Format != FormatName) throw new InvalidDataException($"unknown format '{index.Format}'");
            // A missing or non-array list counts as empty, but one bad entry rejects the whole
            // index: {"path": "a", "type": "text"} throws because "entry" is absent.
            if (root.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Array)
                foreach (var a in assets.EnumerateArray())
                    index.Assets.Add(new BundleAssetEntry(Need(a, "path"), Need(a, "type"), Need(a, "entry")));
            if (root.TryGetProperty("scenes", out var scenes) && scenes.ValueKind == JsonValueKind.Array)
                foreach (var s in scenes.EnumerateArray())
                    index.Scenes.Add(new BundleSceneEntry(Need(s, "path"), Need(s, "entry")));
            return index;
        }
    }

    /// <summary>
    /// Testing for an object first matters for list elements: a bare 5 in "assets" would make
    /// TryGetProperty throw, whereas here it yields null and Need reports the missing field.
    /// </summary>
    static string Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only absent or non-string values are refused; an empty string passes.
    /// </summary>
    static string Need(JsonElement o, string name) =>
        Str(o, name) ?? throw new InvalidDataException($"index entry without \"{name}\"");
}

/// <summary>One asset of a bundle: its asset path, its type name and the archive entry holding its data.</summary>
public sealed record BundleAssetEntry(string Path, string Type, string Entry);

/// <summary>One scene of a bundle: its scene path and the archive entry holding its object tree.</summary>
public sealed record BundleSceneEntry(string Path, string Entry);

/*
 * Reads a content folder's layout into plain objects. Read opens the JSON and takes the version,
 * the common bundles and the bundles of each language; ReadBundles parses both kinds of bundle
 * list, so they share one format. Paths, types and dependencies are kept as written, without being
 * checked against the disk or each other.
 */
using System.Text.Json;

namespace ContentPacker;

/// <summary>
/// "layout.json" of a content folder: the version and which source files go into which bundle.
/// {"version", "bundles": [{"path", "assets": [source | {"source", "path"?, "type"?, "sprite"?}], "deps"?}],
///  "languages": [{"name", "bundles": [...]}]}
/// </summary>
public sealed class ContentLayout
{
    public const string FileName = "layout.json";

    public string Version = "1.0.0";
    public List<BundleSpec> Bundles = new();
    public List<(string Name, List<BundleSpec> Bundles)> Languages = new();

    public sealed class BundleSpec
    {
        public string Path;
        public List<AssetSpec> Assets = new();
        public List<string> Deps = new();
    }

    /// <summary>
    /// Path, Type and Sprite stay null when the layout leaves them out, as they do for an asset
    /// given as a bare string.
    /// </summary>
    public sealed class AssetSpec
    {
        public string Source;
        public string Path;
        public string Type;
        /// <summary>Sprite settings of a PNG (rect, pivot, border, pixelsPerUnit), raw JSON; none when it is only a texture.</summary>
        public string Sprite;
    }

    public static ContentLayout Read(string file)
    {
        // The elements are valid only until the document is disposed at the end of Read, so
        // everything kept is copied out as strings, the sprite JSON included.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var layout = new ContentLayout();
        // A missing version, or one that is not a string, leaves the default "1.0.0".
        if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) layout.Version = v.GetString();
        if (root.TryGetProperty("bundles", out var b)) layout.Bundles = ReadBundles(b);
        // A "languages" value that is not an array is skipped, whereas "bundles" of the wrong kind
        // throws.
        if (root.TryGetProperty("languages", out var langs) && langs.ValueKind == JsonValueKind.Array)
            foreach (var l in langs.EnumerateArray())
            {
                // The name is required: GetProperty throws when it is missing. A language without
                // "bundles" gets an empty list.
                var name = l.GetProperty("name").GetString();
                layout.Languages.Add((name, l.TryGetProperty("bundles", out var lb) ? ReadBundles(lb) : new()));
            }
        return layout;
    }

    static List<BundleSpec> ReadBundles(JsonElement array)
    {
        var list = new List<BundleSpec>();
        if (array.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"bundles\" must be an array");
        foreach (var b in array.EnumerateArray())
        {
            var spec = new BundleSpec { Path = b.GetProperty("path").GetString() };
            // "hero.png" alone sets only Source; an object must have "source" and may add the
            // rest. Without "assets" the list stays empty.
            if (b.TryGetProperty("assets", out var assets))
                foreach (var a in assets.EnumerateArray())
                    spec.Assets.Add(a.ValueKind == JsonValueKind.String
                        ? new AssetSpec { Source = a.GetString() }
                        : new AssetSpec
                        {
                            Source = a.GetProperty("source").GetString(),
                            Path = a.TryGetProperty("path", out var p) ? p.GetString() : null,
                            Type = a.TryGetProperty("type", out var t) ? t.GetString() : null,
                            Sprite = a.TryGetProperty("sprite", out var s) ? s.GetRawText() : null,
                        });
            if (b.TryGetProperty("deps", out var deps))
                foreach (var d in deps.EnumerateArray()) spec.Deps.Add(d.GetString());
            list.Add(spec);
        }
        return list;
    }
}

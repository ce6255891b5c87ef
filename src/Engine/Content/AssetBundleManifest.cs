/*
 * Keeps a table of bundle dependencies and converts it to and from JSON. Add is the one way in,
 * for callers and for FromJson alike, and it keeps the name list and the lookup in step, which
 * ToJson relies on when it looks up each name. The full dependency lists are stored as given:
 * neither their order nor their completeness is computed or checked here.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The dependencies of every bundle: {"bundles": [{"name", "deps", "allDeps"}]}. "allDeps" holds the direct
/// and indirect dependencies in the order they must load; answers are copies in that stored order.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string BundleFileName = "asset_bundle_manifest.ab";
    public const string AssetName = "AssetBundleManifest";

    readonly List<string> names = new();
    readonly Dictionary<string, (string[] direct, string[] all)> deps = new(StringComparer.Ordinal);

    public string[] GetAllAssetBundles() => names.ToArray();

    /// <summary>
    /// A null or unknown bundle gives an empty array, not null. The clone keeps a caller's edits
    /// out of the table.
    /// </summary>
    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && deps.TryGetValue(bundle, out var d) ? (string[])d.direct.Clone() : Array.Empty<string>();

    public string[] GetAllDependencies(string bundle) =>
        bundle != null && deps.TryGetValue(bundle, out var d) ? (string[])d.all.Clone() : Array.Empty<string>();

    public void Add(string bundle, string[] direct, string[] all)
    {
        // Adding a bundle again replaces its dependencies but keeps its first position in the
        // list.
        if (!deps.ContainsKey(bundle)) names.Add(bundle);
        // Missing lists fall back step by step: Add("a", ["b"], null) stores ["b"] as both lists.
        // The arrays are kept without copying, so the caller must not change them afterwards.
        deps[bundle] = (direct ?? Array.Empty<string>(), all ?? direct ?? Array.Empty<string>());
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is read, because disposing it flushes the
        // buffered end of the JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var n in names)
            {
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteStartArray("deps");
                foreach (var d in deps[n].direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("allDeps");
                foreach (var d in deps[n].all) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static AssetBundleManifest FromJson(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object. Text
        // that is not JSON fails earlier, with the parser's own exception.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("manifest without \"bundles\"");
        var m = new AssetBundleManifest { Name = AssetName };
        foreach (var b in bundles.EnumerateArray())
        {
            var name = ContentJson.String(b, "name") ?? throw new InvalidDataException("manifest entry without a name");
            var direct = Strings(b, "deps");
            // Without "allDeps" the direct list serves for both. When "allDeps" is present but not
            // an array, the full list is empty instead.
            m.Add(name, direct, b.TryGetProperty("allDeps", out _) ? Strings(b, "allDeps") : direct);
        }
        return m;
    }

    /// <summary>
    /// A missing or non-array property yields an empty list, and elements that are not strings are
    /// skipped silently.
    /// </summary>
    static string[] Strings(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return Array.Empty<string>();
        return v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()).ToArray();
    }
}

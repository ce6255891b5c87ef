/*
 * Converts a content catalogue between gzipped bytes, JSON text and a searchable object. Reading
 * runs Decompress and then Create, which validates the entries, fills the lists and indexes the
 * same entry objects by bundle path, md5 and asset path; writing runs ToJson and then Compress.
 * Bundle and asset lookups answer null for an unknown key, and also on an instance whose tables
 * were not built. The two Add methods extend the lists that ToJson writes and leave the tables as
 * they are.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TQ;

/// <summary>
/// The content catalogue of one content version ("ab_config.bytes": gzip of its JSON). Only a catalogue
/// made by <see cref="Create"/> has lookup tables; entries are shared between the lists and the tables.
/// </summary>
[Serializable]
public class AssetBundleConfigCollection
{
    public string version = "";
    public List<AssetBundleConfig> mainConfigs = new();
    public List<LanguageConfig> languageConfigs = new();

    [NonSerialized] public List<AssetBundleConfig> allConfigs = new();
    /// <summary>
    /// Filled on demand by GetLanguageConfigByName; Create leaves it empty.
    /// </summary>
    [NonSerialized] public Dictionary<string, LanguageConfig> configsKeyLangaugeName = new();
    /// <summary>
    /// Holds main and language entries together, so a path is unique across both. Null until Create
    /// sets it.
    /// </summary>
    [NonSerialized] public Dictionary<string, AssetBundleConfig> configsKeyABPath;
    [NonSerialized] public Dictionary<string, AssetBundleConfig> configsKeyAssetPath;
    [NonSerialized] public Dictionary<string, AssetBundleConfig> configsKeyMd5;
    /// <summary>
    /// Holds main entries alone, so a bundle that belongs to a language group is not found here.
    /// </summary>
    [NonSerialized] public Dictionary<string, AssetBundleConfig> configsKeyMainABPath;

    static readonly Encoding DefaultEncoding = new UTF8Encoding(false);

    /// <summary>Setting: the most bytes a catalogue may unpack to; a larger one is refused.</summary>
    public const string MaxUnpackedBytesKey = "content.catalogue_max_bytes";
    public const long DefaultMaxUnpackedBytes = 64L << 20;

    /// <summary>Gunzips a whole catalogue file, within the setting's bound.</summary>
    public static string Decompress(byte[] bytes) => Decompress(bytes, AppConfig.GetLong(MaxUnpackedBytesKey, DefaultMaxUnpackedBytes));

    /// <summary>
    /// Gunzips one gzip member of at most <paramref name="maxBytes"/> unpacked bytes. Throws
    /// <see cref="InvalidDataException"/> for a stream that is cut short, corrupt or larger than the bound.
    /// </summary>
    public static string Decompress(byte[] bytes, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A gzip member has at least a 10-byte header and an 8-byte trailer, hence 18; the check
        // also guarantees that the trailer slice below starts inside the array.
        if (bytes.Length < 18 || bytes[0] != 0x1f || bytes[1] != 0x8b) throw new InvalidDataException("not a gzip stream");
        // A negative limit becomes 0. The upper end is the longest array the runtime allows, which
        // also keeps the later cast of the length to int exact.
        long bound = Math.Clamp(maxBytes, 0, Array.MaxLength);
        using var gz = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = gz.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before the write, so the output holds no more than the bound. With a bound of
            // 100,000 and reads that fill the buffer, the first 81,920 bytes are kept and the
            // second read, which would make 163,840, throws.
            if (output.Length + n > bound) throw new InvalidDataException($"catalogue unpacks to more than {bound} bytes");
            output.Write(buffer, 0, n);
        }
        // The decompressor ends quietly where a cut stream ends; only the member's trailer (CRC-32 and
        // length of the unpacked bytes) tells a whole stream from a cut one.
        var data = output.GetBuffer().AsSpan(0, (int)output.Length);
        // Taken from the very end of the input, so bytes appended after the member would be read
        // in place of its checksum and length.
        var trailer = bytes.AsSpan(bytes.Length - 8);
        if (BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]) != (uint)data.Length
            || BinaryPrimitives.ReadUInt32LittleEndian(trailer) != Crc32.HashToUInt32(data))
            throw new InvalidDataException("gzip stream is cut short or corrupt");
        return DefaultEncoding.GetString(data);
    }

    public static byte[] Compress(string text)
    {
        var raw = DefaultEncoding.GetBytes(text ?? "");
        using var output = new MemoryStream();
        // The compressor writes its last block and the trailer when disposed, so its block must
        // end before the bytes are taken.
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(raw);
        return output.ToArray();
    }

    /// <summary>
    /// Parses catalogue JSON and builds every table. Throws <see cref="InvalidDataException"/> when the text
    /// is not a catalogue or when a bundle path, md5 or asset path repeats (the message names it).
    /// </summary>
    public static AssetBundleConfigCollection Create(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? throw new InvalidDataException("catalogue text is absent")); }
        catch (JsonException e) { throw new InvalidDataException("catalogue is not JSON: " + e.Message, e); }
        string version;
        List<AssetBundleConfig> mains;
        List<LanguageConfig> langs;
        // Elements are valid while the document lives. The ToList calls run the lazy reads inside
        // this block; without them the entries would be read after disposal and fail.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("catalogue is not a JSON object");
            version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
            if (!root.TryGetProperty("mainConfigs", out var m) || m.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("catalogue without \"mainConfigs\"");
            if (!root.TryGetProperty("languageConfigs", out var l) || l.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("catalogue without \"languageConfigs\"");
            mains = m.EnumerateArray().Select(ReadEntry).ToList();
            langs = l.EnumerateArray().Select(ReadGroup).ToList();
        }

        var byPath = new Dictionary<string, AssetBundleConfig>(StringComparer.Ordinal);
        var byMainPath = new Dictionary<string, AssetBundleConfig>(StringComparer.Ordinal);
        var byAsset = new Dictionary<string, AssetBundleConfig>(StringComparer.Ordinal);
        var byMd5 = new Dictionary<string, AssetBundleConfig>(StringComparer.Ordinal);
        var all = new List<AssetBundleConfig>();
        foreach (var e in mains)
        {
            Add(byPath, e.assetBundlePath, e, "bundle path");
            // Cannot collide: the same path has just been accepted by byPath, which holds every
            // key of this table.
            Add(byMainPath, e.assetBundlePath, e, "bundle path");
            Add(byMd5, e.md5, e, "md5");
            AddAssets(byAsset, e);
        }
        all.AddRange(mains);
        // Language entries share three tables with the main ones, so two groups that both list the
        // bundle path ui/a.ab are refused. Group names are not compared; a lookup by name takes
        // the first match.
        foreach (var g in langs)
        {
            all.AddRange(g.configs);
            foreach (var e in g.configs)
            {
                Add(byPath, e.assetBundlePath, e, "bundle path");
                Add(byMd5, e.md5, e, "md5");
                AddAssets(byAsset, e);
            }
        }
        return new AssetBundleConfigCollection
        {
            version = version,
            mainConfigs = mains,
            languageConfigs = langs,
            allConfigs = all,
            configsKeyABPath = byPath,
            configsKeyMainABPath = byMainPath,
            configsKeyAssetPath = byAsset,
            configsKeyMd5 = byMd5,
        };
    }

    /// <summary>
    /// An entry without an asset list is legal and adds nothing. A path listed twice within one
    /// entry throws just like one shared by two bundles.
    /// </summary>
    static void AddAssets(Dictionary<string, AssetBundleConfig> byAsset, AssetBundleConfig e)
    {
        if (e.assetsPath == null) return;
        foreach (var p in e.assetsPath) Add(byAsset, p, e, "asset path");
    }

    static void Add(Dictionary<string, AssetBundleConfig> table, string key, AssetBundleConfig e, string what)
    {
        // Callers add the bundle path first, so when an md5 or asset path is missing, the message
        // can name a bundle path already known to exist.
        if (key == null) throw new InvalidDataException($"catalogue entry without a {what}: {e.assetBundlePath}");
        if (!table.TryAdd(key, e)) throw new InvalidDataException($"duplicate {what} in catalogue: {key}");
    }

    static AssetBundleConfig ReadEntry(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException("catalogue entry is not an object");
        // Absent texts come back as null here. Create later refuses a null path or md5 through
        // Add, while a null zipPath passes.
        var e = new AssetBundleConfig
        {
            assetBundlePath = Str(o, "assetBundlePath"),
            md5 = Str(o, "md5"),
            zipPath = Str(o, "zipPath"),
        };
        if (o.TryGetProperty("assetsPath", out var a) && a.ValueKind == JsonValueKind.Array)
            e.assetsPath = a.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()
                : throw new InvalidDataException($"asset path of {e.assetBundlePath} is not a text")).ToArray();
        // An absent size leaves the field's default, but a present one must be a whole number in
        // range: 12.5, null and the text "12" throw.
        if (o.TryGetProperty("rawSize", out var r))
        {
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out e.rawSize))
                throw new InvalidDataException($"rawSize of {e.assetBundlePath} is not a 64-bit integer");
        }
        return e;
    }

    static LanguageConfig ReadGroup(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException("language group is not an object");
        var g = new LanguageConfig { languageName = Str(o, "languageName") };
        if (o.TryGetProperty("configs", out var c) && c.ValueKind == JsonValueKind.Array)
            foreach (var e in c.EnumerateArray()) g.configs.Add(ReadEntry(e));
        return g;
    }

    static string Str(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"\"{name}\" is not a text");
    }

    /// <summary>The catalogue's JSON: members in file order, no white space.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before the stream is read. The relaxed
        // encoder leaves characters such as < and & unescaped, so the text is not fit for
        // embedding in HTML.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", version ?? "");
            w.WriteStartArray("mainConfigs");
            // A null list is written as an empty array, because Create insists on both arrays.
            foreach (var e in mainConfigs ?? new()) WriteEntry(w, e);
            w.WriteEndArray();
            w.WriteStartArray("languageConfigs");
            foreach (var g in languageConfigs ?? new())
            {
                w.WriteStartObject();
                w.WriteString("languageName", g.languageName ?? "");
                w.WriteStartArray("configs");
                foreach (var e in g.configs ?? new()) WriteEntry(w, e);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return DefaultEncoding.GetString(ms.ToArray());
    }

    static void WriteEntry(Utf8JsonWriter w, AssetBundleConfig e)
    {
        // Names here must match those in ReadEntry: a member added on one side alone is lost or
        // left at its default when the catalogue is read back.
        w.WriteStartObject();
        w.WriteString("assetBundlePath", e.assetBundlePath ?? "");
        w.WriteStartArray("assetsPath");
        foreach (var p in e.assetsPath ?? Array.Empty<string>()) w.WriteStringValue(p ?? "");
        w.WriteEndArray();
        w.WriteString("md5", e.md5 ?? "");
        w.WriteString("zipPath", e.zipPath ?? "");
        w.WriteNumber("rawSize", e.rawSize);
        w.WriteEndObject();
    }

    public AssetBundleConfig GetConfigByBundlePath(string path) => Find(configsKeyABPath, path);
    public AssetBundleConfig GetConfigByMainBundlePath(string path) => Find(configsKeyMainABPath, path);
    public AssetBundleConfig GetConfigByAssetPath(string path) => Find(configsKeyAssetPath, path);
    public AssetBundleConfig GetConfigByMd5(string md5) => Find(configsKeyMd5, md5);

    static AssetBundleConfig Find(Dictionary<string, AssetBundleConfig> table, string key) =>
        table != null && key != null && table.TryGetValue(key, out var e) ? e : null;

    public bool GetLanguageConfigByName(string name, out LanguageConfig config)
    {
        config = null;
        if (name == null) return false;
        configsKeyLangaugeName ??= new();
        if (configsKeyLangaugeName.TryGetValue(name, out config)) return true;
        foreach (var g in languageConfigs ?? new())
        {
            if (g.languageName != name) continue;
            // The cache refers to the same object as the list, so entries added to the group later
            // are seen through both.
            configsKeyLangaugeName[name] = g;
            config = g;
            return true;
        }
        return false;
    }

    public void AddAssetBundleConfig(AssetBundleConfig config) => mainConfigs.Add(config);

    public void AddLangAssetBundleConfig(string languageName, AssetBundleConfig config)
    {
        // A new group goes into the list alone; the next lookup by that name finds it there and
        // caches it.
        if (!GetLanguageConfigByName(languageName, out var group))
        {
            group = new LanguageConfig { languageName = languageName };
            languageConfigs.Add(group);
        }
        group.AddAssetBundleConfig(config);
    }
}

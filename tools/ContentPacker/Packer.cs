/*
 * Packs a content folder into bundle files, a manifest bundle and a compressed catalogue, and can
 * mirror the result into a versioned content-server folder. Pack drives everything: it reads the
 * layout, has BuildBundle turn each listed bundle into bytes in memory, then derives the manifest
 * from the dependencies and the catalogue from the finished bytes. Writing starts only after all
 * of that has succeeded, so a bad source file stops the run before any output is touched. Bad
 * content is reported as an exception, while odd dependencies only reach the Warn callback.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using TQ;

namespace ContentPacker;

public sealed class PackOptions
{
    /// <summary>The content folder with "layout.json".</summary>
    public string SourceDir;
    /// <summary>The packaged folder to write: "ab_config.bytes", the manifest and every bundle.</summary>
    public string OutputDir;
    /// <summary>The root of the content-server tree; none to skip it.</summary>
    public string CdnDir;
    /// <summary>Overrides the layout's version.</summary>
    public string Version;
    /// <summary>A layout file other than the source folder's "layout.json" (another content version).</summary>
    public string LayoutFile;
    /// <summary>
    /// Handed to the scrambler for every asset classed as "lua"; the other asset types go into
    /// their bundles without it.
    /// </summary>
    public string LuaKey = LuaScrambler.DefaultKey;
    /// <summary>Receives warnings (dependency cycles, unknown dependencies).</summary>
    public Action<string> Warn = _ => { };
}

public sealed class PackResult
{
    /// <summary>
    /// The version from the options when that is not empty, otherwise the layout's; it also names
    /// the folder below CdnDir.
    /// </summary>
    public string Version;
    /// <summary>
    /// The catalogue as read back from its own JSON, not the object it was first assembled in.
    /// </summary>
    public AssetBundleConfigCollection Catalogue;
    public byte[] CatalogueBytes;
    /// <summary>Bundle path to file bytes, the manifest bundle included.</summary>
    public SortedDictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts real writes to both trees, so a changed bundle counts twice when CdnDir is set and an
    /// unchanged one not at all.
    /// </summary>
    public int FilesWritten;
}

/// <summary>
/// Builds the packaged content and the content-server tree from a content folder. The same sources give
/// the same bytes: bundles are written in layout order with fixed time stamps, the catalogue in a fixed
/// member order. Files whose bytes did not change are left untouched.
/// </summary>
public static class Packer
{
    public const string CatalogueFileName = "ab_config.bytes";
    /// <summary>
    /// A default Lua path starts with this only when its source lies under "lua/", because Classify
    /// itself puts just "assets/" in front.
    /// </summary>
    public const string LuaChunkPrefix = "assets/lua/";
    public const string LuaChunkSuffix = ".lua.bytes";

    /// <summary>
    /// The order matters: bundle bytes come first, then the manifest bundle, then the catalogue,
    /// which holds the md5 and size of each of them. Nothing is deleted from either output folder,
    /// so files of bundles dropped from the layout stay there.
    /// </summary>
    public static PackResult Pack(PackOptions o)
    {
        var source = Path.GetFullPath(o.SourceDir);
        // LayoutFile replaces only the layout; asset sources are still resolved against SourceDir.
        var layout = ContentLayout.Read(o.LayoutFile ?? Path.Combine(source, ContentLayout.FileName));
        var version = string.IsNullOrEmpty(o.Version) ? layout.Version : o.Version;
        var result = new PackResult { Version = version };

        // Language bundles join the ordinary ones here so that paths are unique across both and
        // either kind may depend on the other. The catalogue separates them again below.
        var allSpecs = layout.Bundles.Concat(layout.Languages.SelectMany(l => l.Bundles)).ToList();
        var assetPaths = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var spec in allSpecs)
        {
            if (spec.Path == AssetBundleManifest.BundleFileName) throw new InvalidDataException($"{spec.Path} is written by the packer itself");
            // Checked before the assignment because the indexer would silently replace the first
            // bundle.
            if (result.Bundles.ContainsKey(spec.Path)) throw new InvalidDataException($"bundle {spec.Path} is listed twice");
            result.Bundles[spec.Path] = BuildBundle(source, spec, o, out var paths);
            assetPaths[spec.Path] = paths;
        }

        var manifest = BuildManifest(allSpecs, o.Warn);
        var mw = new BundleWriter(AssetBundleManifest.BundleFileName);
        mw.AddAsset(AssetBundleManifest.AssetName, AssetTypes.Manifest, manifest.ToJson());
        // Put among the other bundles so that it is hashed, listed and written in the same way.
        result.Bundles[AssetBundleManifest.BundleFileName] = mw.ToBytes();

        var catalogue = new AssetBundleConfigCollection { version = version };
        foreach (var spec in layout.Bundles) catalogue.AddAssetBundleConfig(Entry(spec.Path, assetPaths[spec.Path], result.Bundles[spec.Path]));
        catalogue.AddAssetBundleConfig(Entry(AssetBundleManifest.BundleFileName, Array.Empty<string>(), result.Bundles[AssetBundleManifest.BundleFileName]));
        foreach (var (name, specs) in layout.Languages)
            foreach (var spec in specs) catalogue.AddLangAssetBundleConfig(name, Entry(spec.Path, assetPaths[spec.Path], result.Bundles[spec.Path]));
        var json = catalogue.ToJson();
        // Reading it back rejects repeated bundle paths, md5s and asset paths, naming the repeat.
        result.Catalogue = AssetBundleConfigCollection.Create(json);
        // Compresses the very text that was just read back, so what was checked is what is
        // shipped.
        result.CatalogueBytes = AssetBundleConfigCollection.Compress(json);

        var outDir = Path.GetFullPath(o.OutputDir);
        result.FilesWritten += WriteIfChanged(Path.Combine(outDir, CatalogueFileName), result.CatalogueBytes);
        foreach (var (path, bytes) in result.Bundles) result.FilesWritten += WriteIfChanged(Path.Combine(outDir, path), bytes);
        if (!string.IsNullOrEmpty(o.CdnDir))
        {
            // On the content server a bundle is stored as <version>/<md5>, without its bundle
            // path; the catalogue beside it maps one to the other.
            var cdn = Path.Combine(Path.GetFullPath(o.CdnDir), version);
            result.FilesWritten += WriteIfChanged(Path.Combine(cdn, CatalogueFileName), result.CatalogueBytes);
            foreach (var e in result.Catalogue.allConfigs) result.FilesWritten += WriteIfChanged(Path.Combine(cdn, e.md5), result.Bundles[e.assetBundlePath]);
        }
        return result;
    }

    static AssetBundleConfig Entry(string path, string[] assets, byte[] bytes) => new()
    {
        assetBundlePath = path,
        assetsPath = assets,
        md5 = Md5(bytes),
        zipPath = "",
        rawSize = bytes.Length,
    };

    /// <summary>
    /// Gives 32 lowercase hex digits. The same string is the catalogue's md5 and the content-server
    /// file name, so the two must keep one spelling.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Reads, checks and adds the bundle's assets in layout order. The paths handed back go into
    /// the bundle's catalogue entry.
    /// </summary>
    static byte[] BuildBundle(string source, ContentLayout.BundleSpec spec, PackOptions o, out string[] assetPaths)
    {
        var w = new BundleWriter(spec.Path);
        var paths = new List<string>();
        foreach (var a in spec.Assets)
        {
            var file = SourceFile(source, a.Source);
            var bytes = File.ReadAllBytes(file);
            var (type, path) = Classify(a);
            // "lua" and "scene" exist only as packer types: the first is stored as scrambled text,
            // the second goes through AddScene. A type set in the layout has already replaced the
            // one from the file name here.
            switch (type)
            {
                case "lua":
                    w.AddAsset(path, AssetTypes.Text, LuaScrambler.Scramble(bytes, o.LuaKey));
                    break;
                case "scene":
                    CheckJson(bytes, a.Source);
                    w.AddScene(path, bytes);
                    break;
                case AssetTypes.Texture:
                    if (!Texture2D.TryReadPngSize(bytes, out _, out _)) throw new InvalidDataException($"{a.Source} is not a PNG");
                    w.AddAsset(path, AssetTypes.Texture, bytes);
                    // The sprite shares the texture's path and differs only by type, so one path
                    // answers for both.
                    if (a.Sprite != null) w.AddAsset(path, AssetTypes.Sprite, SpriteEntry(a.Sprite, path));
                    break;
                case AssetTypes.Timeline:
                case AssetTypes.Model:
                    // Refused here rather than when a player first loads it.
                    try { _ = type == AssetTypes.Timeline ? (EngineObject)TimelineJson.Read(System.Text.Encoding.UTF8.GetString(bytes)) : ModelImporter.Load(bytes, a.Source); }
                    catch (FormatException e) { throw new InvalidDataException($"{a.Source}: {e.Message}"); }
                    // The object parsed above was only a test and is dropped; the bundle gets the
                    // source bytes unchanged.
                    w.AddAsset(path, type, bytes);
                    break;
                default:
                    // These types are only checked to be well-formed JSON, not for their members.
                    if (type is AssetTypes.Prefab or AssetTypes.Sprite or AssetTypes.Manifest) CheckJson(bytes, a.Source);
                    w.AddAsset(path, type, bytes);
                    break;
            }
            // Scenes are left out of the catalogue's asset paths. Two layout entries may share a
            // path under different types, and the path is then listed once.
            if (type != "scene" && !paths.Contains(path)) paths.Add(path);
        }
        assetPaths = paths.ToArray();
        return w.ToBytes();
    }

    /// <summary>The asset type and path of a source file, from its name unless the layout says otherwise.</summary>
    static (string type, string path) Classify(ContentLayout.AssetSpec a)
    {
        // Backslashes become slashes so that a layout gives the same asset paths on every
        // platform.
        var src = a.Source.Replace('\\', '/');
        // Null means "work it out": each ??= below fills only what the layout left open, so type
        // and path can be overridden separately.
        string type = a.Type, path = a.Path;
        if (src.EndsWith(".lua", StringComparison.Ordinal))
        {
            type ??= "lua";
            // "lua/ui/main.lua" becomes "assets/lua/ui/main.lua.bytes". The JSON kinds below lose
            // only ".json", so "ui/hud.prefab.json" becomes "assets/ui/hud.prefab".
            path ??= "assets/" + src[..^4] + LuaChunkSuffix;
        }
        else if (src.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) type ??= AssetTypes.Texture;
        else if (src.EndsWith(".shader", StringComparison.Ordinal)) type ??= "shader";
        else if (src.EndsWith(".prefab.json", StringComparison.Ordinal)) { type ??= AssetTypes.Prefab; path ??= "assets/" + src[..^5]; }
        else if (src.EndsWith(".scene.json", StringComparison.Ordinal)) { type ??= "scene"; path ??= "assets/" + src[..^5]; }
        else if (src.EndsWith(".sprite.json", StringComparison.Ordinal)) { type ??= AssetTypes.Sprite; path ??= "assets/" + src[..^5]; }
        else if (src.EndsWith(".timeline.json", StringComparison.Ordinal)) { type ??= AssetTypes.Timeline; path ??= "assets/" + src[..^5]; }
        else if (src.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || src.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) type ??= AssetTypes.Model;
        type ??= AssetTypes.Text;
        // Without a rule of its own a file keeps its full name: "data/items.json" is text at
        // "assets/data/items.json".
        path ??= "assets/" + src;
        return (type, path);
    }

    /// <summary>
    /// Builds the sprite's JSON from the layout's settings, with the texture path as its first
    /// member.
    /// </summary>
    static byte[] SpriteEntry(string settingsJson, string texturePath)
    {
        using var doc = JsonDocument.Parse(settingsJson);
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it; the stream must not be read
        // before that.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("texture", texturePath);
            // A "texture" in the settings is dropped, so the member appears once and names the
            // path actually packed.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name != "texture") p.WriteTo(w);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void CheckJson(byte[] bytes, string source)
    {
        try { using var _ = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new InvalidDataException($"{source} is not JSON: {e.Message}"); }
    }

    static string SourceFile(string source, string relative)
    {
        // GetFullPath resolves any "..", so the test below sees the real place. A null source
        // becomes the content folder itself, which that test refuses.
        var full = Path.GetFullPath(Path.Combine(source, relative ?? ""));
        // The separator at the end keeps a sibling such as "content2" from passing as part of
        // "content".
        if (!full.StartsWith(source.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"{relative} is outside the content folder");
        if (!File.Exists(full)) throw new FileNotFoundException($"{relative} is listed in the layout but missing", full);
        return full;
    }

    /// <summary>Every bundle's dependencies, direct and indirect, dependencies of dependencies first.</summary>
    static AssetBundleManifest BuildManifest(List<ContentLayout.BundleSpec> specs, Action<string> warn)
    {
        // ToDictionary throws on a repeated path; Pack has already ruled that out.
        var direct = specs.ToDictionary(s => s.Path, s => s.Deps, StringComparer.Ordinal);
        var m = new AssetBundleManifest();
        foreach (var s in specs)
        {
            // Filled after a bundle's own dependencies have been visited: with A on B and B on C,
            // A gets [C, B].
            var all = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Holds the bundles on the current path from s, so meeting one again means a cycle.
            // With A on B and B on A, visiting from A warns and leaves just [B].
            var stack = new HashSet<string>(StringComparer.Ordinal) { s.Path };
            void Visit(string d)
            {
                if (stack.Contains(d))
                {
                    warn($"dependency cycle through {d} (from {s.Path})");
                    // A bundle is never its own dependency; another bundle on the cycle is a real one.
                    if (d != s.Path && seen.Add(d)) all.Add(d);
                    return;
                }
                // A dependency shared by two branches is visited and listed once.
                if (!seen.Add(d)) return;
                if (!direct.TryGetValue(d, out var next)) warn($"{s.Path} depends on {d}, which no bundle is");
                else
                {
                    stack.Add(d);
                    foreach (var n in next) Visit(n);
                    stack.Remove(d);
                }
                // An unknown dependency is listed as well, after its warning.
                all.Add(d);
            }
            foreach (var d in s.Deps) Visit(d);
            m.Add(s.Path, s.Deps.ToArray(), all.ToArray());
        }
        return m;
    }

    /// <summary>
    /// Returns 1 when the file was written and 0 when it already held these bytes, for FilesWritten
    /// to add up.
    /// </summary>
    static int WriteIfChanged(string file, byte[] bytes)
    {
        // The length is compared first, which spares reading files that must differ.
        if (File.Exists(file) && new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return 0;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Writing beside the target and then renaming means a write that fails part way leaves the
        // old file whole.
        var tmp = file + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, overwrite: true);
        return 1;
    }
}

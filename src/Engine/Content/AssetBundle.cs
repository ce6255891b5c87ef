using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// An opened bundle file. Assets load by asset path and engine type; the objects loaded from it are
/// tracked so that unloading with objects destroys them. The same file may be opened more than once;
/// each opening is an independent bundle.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> loaded = new();
    static Func<string, Action> installedResolver;

    readonly BundleData data;
    readonly Dictionary<(string path, string type), EngineObject> objects = new();
    readonly List<EngineObject> loadedObjects = new();

    AssetBundle(BundleData data)
    {
        this.data = data;
        Name = data.Index.Name;
        loaded.Add(this);
        InstallSceneResolver();
    }

    /// <summary>The file this bundle was opened from.</summary>
    public string FilePath => data.FilePath;

    /// <summary>Opens a bundle file now; none and an error line when it is missing or not a bundle.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        var d = BundleData.Read(path);
        return FromData(d);
    }

    /// <summary>
    /// Whether a file opens as a bundle (its directory and index read and checked, nothing kept): none when it
    /// does, else why not. Safe on any thread.
    /// </summary>
    public static string CheckFile(string path)
    {
        var d = BundleData.Read(path);
        d.Close();
        return d.Error;
    }

    /// <summary>Opens a bundle file on a worker; the request completes at a later frame, or at once when its bundle is read.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    internal static AssetBundle FromData(BundleData d)
    {
        if (d.Error != null)
        {
            d.LogError();
            return null;
        }
        return new AssetBundle(d);
    }

    /// <summary>Every bundle that is open now.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => loaded.ToArray();

    /// <summary>The open bundle of that name (the first opened when there are several).</summary>
    public static AssetBundle FindLoaded(string name)
    {
        foreach (var b in loaded) if (b.Alive && b.Name == name) return b;
        return null;
    }

    public string[] GetAllAssetNames() => data.Index.Assets.Select(a => a.Path).Distinct(StringComparer.Ordinal).ToArray();

    public string[] GetAllScenePaths() => data.Index.Scenes.Select(s => s.Path).ToArray();

    public bool Contains(string name) => name != null && data.Index.Assets.Any(a => a.Path == name);

    public T LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that path whose type satisfies the requested one (none: any type); the same object on
    /// every load. None when the bundle holds no such asset, or when it cannot be decoded (with an error line).
    /// </summary>
    public EngineObject LoadAsset(string name, Type type)
    {
        if (!Alive || name == null) return null;
        foreach (var a in data.Index.Assets)
        {
            if (a.Path != name) continue;
            if (AssetTypes.ClrTypeOf(a.Type) == null)
            {
                Log.Error($"Asset '{a.Path}' of bundle '{Name}' has the unknown type '{a.Type}'.");
                continue;
            }
            if (!AssetTypes.Satisfies(a.Type, type)) continue;
            if (objects.TryGetValue((a.Path, a.Type), out var cached) && cached.Alive) return cached;
            var obj = Decode(a);
            if (obj == null) return null;
            objects[(a.Path, a.Type)] = obj;
            loadedObjects.Add(obj);
            return obj;
        }
        return null;
    }

    EngineObject Decode(BundleAssetEntry a)
    {
        var decoder = AssetTypes.DecoderOf(a.Type);
        if (decoder == null) return null;
        try
        {
            return decoder(new AssetDecodeContext { Bundle = this, AssetName = a.Path, Data = data.ReadEntry(a.Entry) });
        }
        catch (Exception e)
        {
            // Bundles come from outside: whatever their bytes do to a decoder (out of memory included), this
            // load fails with an error line and the caller goes on.
            Log.Error($"Asset '{a.Path}' of bundle '{Name}' is corrupt: {Describe(e)}");
            return null;
        }
    }

    /// <summary>Loads the asset at the next frame pump; reading the request's asset completes it at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(this, name, type);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!Alive) return;
        if (unloadAllLoadedObjects)
            foreach (var o in loadedObjects.ToArray()) DestroyImmediate(o);
        loadedObjects.Clear();
        objects.Clear();
        DestroyImmediate(this);
    }

    /// <summary>Forgets one loaded object, so that the next load decodes it again.</summary>
    internal void Forget(EngineObject asset)
    {
        loadedObjects.Remove(asset);
        foreach (var kv in objects.Where(kv => ReferenceEquals(kv.Value, asset)).ToArray()) objects.Remove(kv.Key);
    }

    internal static void ForgetEverywhere(EngineObject asset)
    {
        foreach (var b in loaded) b.Forget(asset);
    }

    protected internal override void OnDestroyed()
    {
        data.Close();
        loaded.Remove(this);
        loadedObjects.Clear();
        objects.Clear();
    }

    // Scenes of open bundles are found by path through the scene manager's resolver.
    static void InstallSceneResolver()
    {
        if (SceneManager.Resolver != null && SceneManager.Resolver == installedResolver) return;
        var previous = SceneManager.Resolver;
        installedResolver = path => FindSceneBuilder(path) ?? previous?.Invoke(path);
        SceneManager.Resolver = installedResolver;
    }

    static Action FindSceneBuilder(string path)
    {
        foreach (var b in loaded)
        {
            if (!b.Alive) continue;
            var s = b.data.Index.Scenes.FirstOrDefault(x => x.Path == path);
            if (s != null) return () => b.BuildScene(s);
        }
        return null;
    }

    static string Describe(Exception e) =>
        e is JsonException or InvalidDataException or FormatException or InvalidOperationException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    void BuildScene(BundleSceneEntry s)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data.ReadEntry(s.Entry)); }
        catch (Exception e)
        {
            Log.Error($"Scene '{s.Path}' of bundle '{Name}' is corrupt: {Describe(e)}");
            return;
        }
        using var _ = doc;
        if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"Scene '{s.Path}' of bundle '{Name}' has no roots.");
            return;
        }
        PrefabComponents.BuildTree(() =>
        {
            foreach (var r in roots.EnumerateArray()) Prefab.Build(r, this, null);
            return this;
        });
    }

    /// <summary>A new run of the engine starts with no bundle open.</summary>
    internal static void ResetAll()
    {
        foreach (var b in loaded.ToArray())
        {
            b.Alive = false;
            b.data.Close();
        }
        loaded.Clear();
        installedResolver = null;
    }
}

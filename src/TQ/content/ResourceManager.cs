/*
 * Keeps one AssetObject per asset path and passes the real loading to the loader, which Init
 * creates and Update ticks. A load first looks in assets, revives or reloads what it finds there,
 * and asks the loader only for a new path. Unloading goes through the loader as well, while
 * RemoveAsset is what drops a single entry from assets. Until Init has run, loads return 0 or null
 * and the other loader calls do nothing.
 */
using Engine;

namespace TQ;

/// <summary>
/// The scripts' way to load and release assets and scene bundles. Holds the installed catalogue and the
/// bundle manifest, one asset object per asset path in use, and drives the bundle loader every frame.
/// </summary>
public class ResourceManager : ManagerBase
{
    public static ResourceManager instance;

    public const float TIME_OUT_LOAD = 30.0f;
    public const float TIME_DELAY_UNLOAD = 2.0f;

    public AssetBundleConfigCollection AbConfigCollection { get; private set; }
    public AssetBundleManifest Manifest { get; private set; }
    public Dictionary<string, AssetObject> assets = new();
    public LoaderBase loader;

    public static ResourceManager Create()
    {
        // Destroy resets instance, so a new manager can be created after the old one is destroyed.
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new ResourceManager();
        return instance;
    }

    public override void Init() => loader = new AssetBundleLoader();

    public override void Update() => loader?.Tick();

    public override void Destroy() => instance = null;

    public void SetAbConfigCollection(AssetBundleConfigCollection collection)
    {
        AbConfigCollection = collection;
        // Entries gathered under the previous catalogue must not outlive it.
        AssetBundleObject.fullpathDict.Clear();
    }

    /// <summary>Loads the bundle manifest, preferring the update folder's copy over the packaged one.</summary>
    public void ReloadManifest()
    {
        // The old manifest is released first, so Manifest stays null if no bundle can be opened
        // below.
        if (Manifest is not null)
        {
            Engine.Content.Resources.UnloadAsset(Manifest);
            Manifest = null;
        }
        var updateFolder = ContentPaths.UpdateFolder;
        var updated = Path.Combine(updateFolder, AssetBundleManifest.BundleFileName);
        var packaged = Path.Combine(Application.PackagedContentPath, AssetBundleManifest.BundleFileName);
        var bundle = File.Exists(updated) ? AssetBundle.LoadFromFile(updated) : AssetBundle.LoadFromFile(packaged);
        // A damaged installed manifest is removed for the launch chain to repair; the packaged one serves now.
        if (bundle == null && InstalledBundleCheck.AfterFailedOpen(AbConfigCollection?.GetConfigByBundlePath(AssetBundleManifest.BundleFileName), updated))
            bundle = AssetBundle.LoadFromFile(packaged);
        if (bundle == null)
        {
            TQLog.LogError("assetbundlemainfest is null! persistentpath : {0}, streamPath : {1}", updateFolder, Application.PackagedContentPath);
            return;
        }
        Manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (Manifest is null) TQLog.LogError("[ResMgr] {0} holds no {1}", bundle.FilePath, AssetBundleManifest.AssetName);
        // Passing false closes the bundle but keeps the manifest loaded from it, which stays in
        // use through Manifest.
        bundle.Unload(false);
    }

    /// <summary>
    /// Returns the asset object's id, or 0 when an argument is missing or there is no loader; in
    /// that case the callback is not called.
    /// </summary>
    public uint LoadAsync(string assetPath, Type type, Action<string, EngineObject> callback)
    {
        if (string.IsNullOrEmpty(assetPath) || type == null || callback == null || loader == null) return 0;
        if (assets.TryGetValue(assetPath, out var obj))
        {
            // An asset waiting to be unloaded is still in memory, so resetting its status to
            // Complete takes it back without a new load. One that failed earlier is tried again.
            if (obj.LoadStatus == EAssetLoadStatus.Unloading) obj.LoadStatus = EAssetLoadStatus.Complete;
            else if (obj.LoadStatus == EAssetLoadStatus.Error) loader.LoadAssetAsync(obj);
        }
        else
        {
            obj = loader.LoadAssetAsync(assetPath, type, callback);
            assets[assetPath] = obj;
        }
        // Runs for known and new assets alike, so each request is registered on the shared object.
        obj.LoadAsync(callback);
        return obj.Id;
    }

    public EngineObject LoadSync(string assetPath, Type type)
    {
        if (string.IsNullOrEmpty(assetPath) || type == null || loader == null) return null;
        if (assets.TryGetValue(assetPath, out var obj))
        {
            // An asset that failed, or is still waiting its turn, is loaded right now, because the
            // caller needs the result on return.
            if (obj.LoadStatus is EAssetLoadStatus.Error or EAssetLoadStatus.Wait) loader.LoadAssetSync(obj);
            obj.LoadSync();
        }
        else
        {
            obj = loader.LoadAssetSync(assetPath, type);
            obj.LoadSync();
            assets[assetPath] = obj;
        }
        // Gives null when the load produced no usable asset; the object still stays in assets, so
        // a later call can retry it.
        return obj.Asset ? obj.Asset : null;
    }

    public void Unload(AssetObject assetObject, bool immediately)
    {
        if (assetObject == null) return;
        loader?.Unload(assetObject, immediately);
    }

    public void Unload(string assetPath, bool immediately)
    {
        // A path that isn't held is ignored, so unloading it twice does no harm.
        if (string.IsNullOrEmpty(assetPath) || !assets.TryGetValue(assetPath, out var obj)) return;
        loader?.Unload(obj, immediately);
    }

    /// <summary>
    /// Only forgets the entry; it releases no reference and does not touch the loader.
    /// </summary>
    public void RemoveAsset(string assetPath)
    {
        if (assetPath != null) assets.Remove(assetPath);
    }

    public void UnloadAllDelayAssets() => loader?.UnloadAllDelayAssets();

    /// <summary>
    /// Falls back to the given path when there is no loader or it has no answer.
    /// </summary>
    public string GetSceneLoadPath(string bundlePath) => loader?.GetSceneLoadPath(bundlePath) ?? bundlePath;

    public void LoadSceneAsync(string bundlePath, Action<AssetBundleObject> callback) => loader?.LoadSceneAsync(bundlePath, callback);

    public void UnloadScene(string bundlePath) => loader?.UnloadScene(bundlePath);

    public bool ContainsAsset(string assetPath) => loader != null && loader.ContainsAsset(assetPath);

    /// <summary>Releases every held asset at once and empties the loader.</summary>
    public void Clear()
    {
        // Works on a copy, because an unload may lead to RemoveAsset, and changing assets while
        // walking it would throw.
        var snapshot = assets.Values.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            var obj = snapshot[i];
            // Each unload releases one reference; the guard stops a loader that would not let go.
            for (uint guard = obj.RefCount; obj.RefCount != 0 && guard > 0; guard--) Unload(obj.AssetPath, true);
        }
        // Drops whatever the unloads left behind, including objects whose count was already zero.
        assets.Clear();
        AssetBundleObject.fullpathDict.Clear();
        loader?.Clear();
    }
}

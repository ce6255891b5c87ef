/*
 * Contract between the resource manager and a concrete loader, covering asset loads by path or by
 * AssetObject, scene loads and unloading. Tick and the async load by AssetObject do nothing unless
 * overridden; the rest must be implemented.
 */
using Engine;

namespace TQ;

/// <summary>The loader interface the resource manager drives.</summary>
public abstract class LoaderBase
{
    public ResourceManager resMgr;

    protected LoaderBase()
    {
        // Read once at construction, so TQMain must already hold its resource manager when a
        // loader is created.
        resMgr = MonoSingleton<TQMain>.Instance.ResMgr;
    }

    public virtual void LoadAssetAsync(AssetObject assetObject) { }
    public abstract AssetObject LoadAssetAsync(string assetPath, Type type, Action<string, EngineObject> callback);
    public abstract void LoadAssetSync(AssetObject assetObject);
    public abstract AssetObject LoadAssetSync(string assetPath, Type type);
    public virtual void Tick() { }
    public abstract void Unload(AssetObject assetObject, bool immediately);
    public abstract void UnloadAllDelayAssets();
    public abstract string GetSceneLoadPath(string bundlePath);
    public abstract void LoadSceneAsync(string bundlePath, Action<AssetBundleObject> callback);
    public abstract void UnloadScene(string bundlePath);
    public abstract void Clear();
    public abstract bool ContainsAsset(string assetPath);
}

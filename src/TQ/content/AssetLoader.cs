/*
 * Hands out bare asset objects and sees through their delayed unloads. Unload releases a reference
 * and puts an object that must wait on delayUnload; Tick then unloads what has fallen due, and
 * UnloadAllDelayAssets does the same without regard to the time.
 */
using Engine;

namespace TQ;

/// <summary>A loader that loads nothing itself (assets are handed in through <see cref="AssetObject.LoadEnd"/>); never installed by the resource manager.</summary>
public class AssetLoader : LoaderBase
{
    public List<AssetObject> delayUnload = new();

    public override AssetObject LoadAssetAsync(string assetPath, Type type, Action<string, EngineObject> callback) =>
        new(assetPath, type, false);

    public override AssetObject LoadAssetSync(string assetPath, Type type) => new(assetPath, type, true);

    public override void LoadAssetSync(AssetObject assetObject) { }

    public override void Tick() => DelayUnloadPass(false);

    void DelayUnloadPass(bool immediately)
    {
        // The index moves on only past an object that stays; removing one shifts the next into the
        // same slot. An object requested again meanwhile is Complete, so it leaves the list
        // without being unloaded.
        for (int i = 0; i < delayUnload.Count;)
        {
            var obj = delayUnload[i];
            obj.UnloadCountdown(immediately);
            if (obj.LoadStatus == EAssetLoadStatus.Unloading) i++;
            else delayUnload.Remove(obj);
        }
    }

    public override void Unload(AssetObject assetObject, bool immediately)
    {
        if (assetObject == null || assetObject.LoadStatus == EAssetLoadStatus.Unloading) return;
        // AssetObject.OnUnloadComplete calls the loader back with this status, so only the path is
        // left to drop from the resource manager.
        if (assetObject.LoadStatus == EAssetLoadStatus.Unloaded)
        {
            resMgr?.RemoveAsset(assetObject.AssetPath);
            return;
        }
        if (assetObject.Unload(immediately)) delayUnload.Add(assetObject);
    }

    public override void UnloadAllDelayAssets() => DelayUnloadPass(true);
    public override string GetSceneLoadPath(string bundlePath) => bundlePath;
    public override void LoadSceneAsync(string bundlePath, Action<AssetBundleObject> callback) { }
    public override void UnloadScene(string bundlePath) { }
    public override void Clear() { }
    public override bool ContainsAsset(string assetPath) => !string.IsNullOrEmpty(assetPath) && File.Exists(assetPath);
}

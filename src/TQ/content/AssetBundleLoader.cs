/*
 * Resolves asset requests to bundles through the catalogue and keeps one shared bundle object per
 * path. An asynchronous request parks the asset in waitABComplete and steps its bundle, which is
 * queued when new or failed; Tick moves queued bundles into loading slots, polls them and runs
 * delayed unloads. When a bundle ends its load, LoadABComplete hands it to the assets parked under
 * its paths. A synchronous request pulls the bundle out of the queue or slot and finishes it at
 * once. Tick has to be called repeatedly, or asynchronous loads do not advance.
 */
using Engine;

namespace TQ;

/// <summary>
/// Loads assets out of content bundles: bundles wait first-in first-out for one of 120 loading slots,
/// dependencies ahead of their dependants; assets and bundles are reference-counted, and an asset whose
/// last holder lets go is unloaded 2 seconds later unless it is asked for again.
/// </summary>
public class AssetBundleLoader : LoaderBase
{
    public const int MAX_LOADING = 120;

    /// <summary>
    /// Keyed by bundle path. An object stays here after a failed load, so that a later request can
    /// queue it again, and leaves when it is unloaded.
    /// </summary>
    public Dictionary<string, AssetBundleObject> assetbundleCache = new(32);
    public Dictionary<string, AssetObject> waitABComplete = new();
    public TQQueue<AssetBundleObject> waitLoadQueue = new();
    /// <summary>
    /// Counted beside the queue; code that adds or takes an entry must change both, since
    /// LoadingPass stops at a count of 0.
    /// </summary>
    public int waitLoadCount;
    public List<AssetBundleObject> loadingArray = new(MAX_LOADING);
    public int loadingCount;
    public List<AssetObjectBase> delayUnload = new();

    readonly Action<AssetBundleObject> loadABComplete;

    // Assets that cannot load at all (no catalogue entry); they fail at the next pass, not inside the request.
    readonly List<AssetObject> failAtNextPass = new();

    // Bundles whose dependencies are being registered, to catch cycles in the manifest.
    internal readonly List<AssetBundleObject> registering = new();

    public AssetBundleLoader()
    {
        loadABComplete = LoadABComplete;
    }

    public AssetBundleConfigCollection Config => resMgr?.AbConfigCollection;
    public AssetBundleManifest Manifest => resMgr?.Manifest;

    public override AssetObject LoadAssetAsync(string assetPath, Type type, Action<string, EngineObject> callback)
    {
        var obj = new AssetObject(assetPath, type, false);
        LoadAssetAsync(obj);
        return obj;
    }

    public override void LoadAssetAsync(AssetObject assetObject)
    {
        var path = assetObject.AssetPath;
        if (waitABComplete.ContainsKey(path))
        {
            TQLog.LogAssert(false, "[ResMgr] Load Asset already waiting! asset path : {0}", path);
            return;
        }
        var entry = EntryOfAsset(path);
        if (entry == null)
        {
            failAtNextPass.Add(assetObject);
            return;
        }
        // Must be set before BundleStep: a bundle that is already loaded calls loadABComplete
        // inside that call, and the asset would be missed if it were not parked yet.
        waitABComplete[path] = assetObject;
        // An object that already holds its bundle takes no second reference, because UnLoadBundle
        // gives back just one.
        BundleStep(entry, loadABComplete, !assetObject.holdsBundle);
        assetObject.holdsBundle = true;
    }

    AssetBundleConfig EntryOfAsset(string path)
    {
        var config = Config;
        if (config == null)
        {
            TQLog.LogError("[ResMgr] no catalogue installed, asset path : {0}", path);
            return null;
        }
        var entry = config.GetConfigByAssetPath(path);
        if (entry == null) TQLog.LogError("[ResMgr] asset path is not in the catalogue : {0}", path);
        return entry;
    }

    /// <summary>
    /// Null means no catalogue or an unknown path; the callback is then not called, so the caller
    /// has to test the result.
    /// </summary>
    public AssetBundleObject LoadBundleAsync(string bundlePath, Action<AssetBundleObject> callback) =>
        BundleStep(Config?.GetConfigByBundlePath(bundlePath), callback);

    public AssetBundleObject LoadDependBundleAsync(string bundlePath, Action<AssetBundleObject> callback) =>
        BundleStep(Config?.GetConfigByBundlePath(bundlePath), callback);

    AssetBundleObject BundleStep(AssetBundleConfig entry, Action<AssetBundleObject> callback, bool takeReference = true)
    {
        if (entry == null) return null;
        if (!assetbundleCache.TryGetValue(entry.assetBundlePath, out var obj))
        {
            // The constructor steps the dependencies, and new ones are enqueued before it returns.
            // For A depending on a new B, the queue becomes B, A.
            obj = new AssetBundleObject(entry, this);
            assetbundleCache[entry.assetBundlePath] = obj;
            Enqueue(obj);
        }
        else if (obj.LoadStatus == EAssetLoadStatus.Error)
        {
            // Back to Wait before the listener is added; under Error, LoadBundleAsync would call
            // it straight away with the old failure.
            obj.LoadStatus = EAssetLoadStatus.Wait;
            Enqueue(obj);
        }
        obj.LoadBundleAsync(callback, takeReference);
        return obj;
    }

    void Enqueue(AssetBundleObject obj)
    {
        waitLoadQueue.Enqueue(obj);
        waitLoadCount++;
    }

    public override void LoadSceneAsync(string bundlePath, Action<AssetBundleObject> callback) => LoadBundleAsync(bundlePath, callback);

    public override string GetSceneLoadPath(string bundlePath)
    {
        if (bundlePath != null && assetbundleCache.TryGetValue(bundlePath, out var obj) && obj.Assetbundle)
        {
            var scenes = obj.Assetbundle.GetAllScenePaths();
            if (scenes.Length > 0) return scenes[0];
        }
        return bundlePath;
    }

    public override bool ContainsAsset(string assetPath) => Config?.GetConfigByAssetPath(assetPath) != null;

    public override AssetObject LoadAssetSync(string assetPath, Type type)
    {
        var obj = new AssetObject(assetPath, type, true);
        LoadAssetSync(obj);
        return obj;
    }

    /// <summary>
    /// The object is taken off waitABComplete before its bundle loads, because LoadBundleSync ends
    /// in loadABComplete, which would otherwise start it there and then a second time at the end of
    /// this method.
    /// </summary>
    public override void LoadAssetSync(AssetObject assetObject)
    {
        var path = assetObject.AssetPath;
        var entry = EntryOfAsset(path);
        if (entry == null)
        {
            assetObject.LoadEnd(null);
            return;
        }
        // Loaded here and now: it no longer waits for the bundle's asynchronous completion.
        if (waitABComplete.TryGetValue(path, out var waiting) && ReferenceEquals(waiting, assetObject)) waitABComplete.Remove(path);
        // An object asked for before holds its bundle reference already: loading again takes no second one.
        var bundle = LoadBundleSync(entry, assetObject.holdsBundle);
        assetObject.holdsBundle = true;
        assetObject.StartLoadAsset(bundle);
    }

    public AssetBundle LoadDependBundleSync(string bundlePath)
    {
        var entry = Config?.GetConfigByBundlePath(bundlePath);
        // The dependant took its reference when it was constructed, so true is passed to avoid
        // counting it twice.
        return entry == null ? null : LoadBundleSync(entry, true);
    }

    AssetBundle LoadBundleSync(AssetBundleConfig entry, bool isDepend)
    {
        if (assetbundleCache.TryGetValue(entry.assetBundlePath, out var obj))
        {
            if (obj.LoadStatus == EAssetLoadStatus.Loading)
            {
                // Frees the slot; LoadSync then takes over the request already in flight.
                RemoveLoading(obj);
            }
            else if (obj.LoadStatus == EAssetLoadStatus.Wait)
            {
                if (RemoveWaiting(obj)) waitLoadCount--;
            }
        }
        else
        {
            obj = new AssetBundleObject(entry, this);
            assetbundleCache[entry.assetBundlePath] = obj;
            // A new object has no holder yet, so a reference is counted even when the caller asked
            // for none.
            isDepend = false;
        }
        obj.LoadSync(isDepend);
        // Assets parked under this bundle start here at the latest; those already started through
        // LoadSync's listeners are gone from waitABComplete and do not start twice.
        loadABComplete(obj);
        return obj.Assetbundle;
    }

    bool RemoveWaiting(AssetBundleObject obj)
    {
        int before = waitLoadQueue.Count;
        waitLoadQueue.Remove(obj);
        return waitLoadQueue.Count < before;
    }

    int RemoveLoading(AssetBundleObject obj)
    {
        int i = loadingArray.IndexOf(obj);
        if (i >= 0) RemoveLoadingAt(i);
        return i;
    }

    // Swap with the last entry: removal costs the same wherever the entry sits.
    void RemoveLoadingAt(int i)
    {
        // Removing index 1 from A, B, C, D leaves A, D, C. Order is not kept, so a loop that
        // removes must look at the same index again.
        int last = loadingArray.Count - 1;
        loadingArray[i] = loadingArray[last];
        loadingArray.RemoveAt(last);
        loadingCount = loadingArray.Count;
    }

    void LoadABComplete(AssetBundleObject obj)
    {
        var paths = obj.AssetBundleConfig?.assetsPath;
        if (paths == null) return;
        foreach (var p in paths)
        {
            // Taken out before it starts, so repeated notifications for the same bundle find
            // nothing, and the path may be requested again from within the start. A failed bundle
            // passes null on.
            if (!waitABComplete.Remove(p, out var asset)) continue;
            if (asset.LoadStatus == EAssetLoadStatus.Unloaded) continue;
            asset.StartLoadAsset(obj.Assetbundle);
        }
    }

    /// <summary>A bundle released before its load finished: the assets still waiting for it fail.</summary>
    internal void DropWaitingAssets(AssetBundleObject obj)
    {
        var paths = obj.AssetBundleConfig?.assetsPath;
        if (paths == null) return;
        foreach (var p in paths)
        {
            if (!waitABComplete.Remove(p, out var asset)) continue;
            if (asset.LoadStatus != EAssetLoadStatus.Unloaded) asset.LoadEnd(null);
        }
    }

    public override void Tick()
    {
        if (failAtNextPass.Count > 0)
        {
            // Copied and cleared first: a listener may request another missing asset, which then
            // goes into the emptied list and fails on the next pass instead of disturbing this
            // loop.
            var failed = failAtNextPass.ToArray();
            failAtNextPass.Clear();
            foreach (var a in failed)
                if (a.LoadStatus != EAssetLoadStatus.Unloaded) a.LoadEnd(null);
        }
        LoadingPass();
        DelayUnloadPass(false);
    }

    void LoadingPass()
    {
        // With 118 bundles loading and 5 waiting, two start now and three stay queued.
        while (loadingCount < MAX_LOADING && waitLoadCount > 0)
        {
            if (waitLoadQueue.Count == 0)
            {
                // The queue ran out before the count did; resetting the count keeps Dequeue from
                // meeting an empty queue.
                waitLoadCount = 0;
                break;
            }
            var obj = waitLoadQueue.Dequeue();
            waitLoadCount--;
            // Loaded synchronously or released while it waited.
            if (obj.LoadStatus != EAssetLoadStatus.Wait) continue;
            loadingArray.Add(obj);
            loadingCount = loadingArray.Count;
            obj.StartLoadAsync();
        }
        if (loadingCount == 0) return;
        // The index stays put after a removal, because the last entry has been swapped into this
        // place and still needs its turn.
        for (int i = 0; i < loadingArray.Count;)
        {
            var obj = loadingArray[i];
            if (!obj.Tick())
            {
                i++;
                continue;
            }
            // A listener may have changed the list; remove this object wherever it is now.
            int at = i < loadingArray.Count && ReferenceEquals(loadingArray[i], obj) ? i : loadingArray.IndexOf(obj);
            if (at >= 0) RemoveLoadingAt(at);
        }
    }

    void DelayUnloadPass(bool immediately)
    {
        for (int i = 0; i < delayUnload.Count;)
        {
            var obj = delayUnload[i];
            obj.UnloadCountdown(immediately);
            // Still counting down, so it stays listed. With another status, unloaded or in use
            // again, it leaves the list.
            if (obj.LoadStatus == EAssetLoadStatus.Unloading)
            {
                i++;
                continue;
            }
            int at = i < delayUnload.Count && ReferenceEquals(delayUnload[i], obj) ? i : delayUnload.IndexOf(obj);
            if (at >= 0) delayUnload.RemoveAt(at);
        }
    }

    public override void Unload(AssetObject assetObject, bool immediately)
    {
        if (assetObject == null || assetObject.LoadStatus == EAssetLoadStatus.Unloading) return;
        // The asset itself is already unloaded; what remains is to drop it from the resource
        // manager and return its bundle reference.
        if (assetObject.LoadStatus == EAssetLoadStatus.Unloaded)
        {
            resMgr?.RemoveAsset(assetObject.AssetPath);
            UnLoadBundle(assetObject, immediately);
            return;
        }
        if (assetObject.Unload(immediately)) delayUnload.Add(assetObject);
    }

    public void UnLoadBundle(AssetObject assetObject, bool immediately)
    {
        if (!assetObject.holdsBundle) return;
        // Cleared before the release, since the bundle may run callbacks during it; a second call
        // then returns no second reference.
        assetObject.holdsBundle = false;
        var entry = Config?.GetConfigByAssetPath(assetObject.AssetPath);
        if (entry == null) return;
        UnLoadBundle(entry.assetBundlePath, immediately, assetObject.UnloadAsset);
    }

    public void UnLoadBundle(string bundlePath, bool immediately, Action unloadCallback)
    {
        if (bundlePath == null || !assetbundleCache.TryGetValue(bundlePath, out var obj)) return;
        // Added before Unload, because dropping the last reference runs the callbacks within that
        // call. If others still hold the bundle, the callback stays until it really unloads.
        if (unloadCallback != null) obj.AddUnloadCallback(unloadCallback);
        if (obj.Unload(immediately)) delayUnload.Add(obj);
    }

    public void UnLoadBundle(string bundlePath, bool immediately) => UnLoadBundle(bundlePath, immediately, null);

    public override void UnloadScene(string bundlePath) => UnLoadBundle(bundlePath, true);

    public void RemoveCache(AssetBundleObject obj)
    {
        // Compares identity: a newer object cached under the same path must survive the removal of
        // an older one.
        if (assetbundleCache.TryGetValue(obj.AssetPath, out var cached) && ReferenceEquals(cached, obj))
            assetbundleCache.Remove(obj.AssetPath);
    }

    public override void UnloadAllDelayAssets() => DelayUnloadPass(true);

    public override void Clear()
    {
        foreach (var obj in assetbundleCache.Values)
            if (obj.Assetbundle) obj.Assetbundle.Unload(false);
        assetbundleCache.Clear();
        waitABComplete.Clear();
        waitLoadQueue.Clear();
        loadingArray.Clear();
        // The counters are reset together with their lists, because LoadingPass decides by them.
        waitLoadCount = 0;
        loadingCount = 0;
        delayUnload.Clear();
        failAtNextPass.Clear();
    }
}

/*
 * Carries one bundle from registration to unloading, counted by references. Construction registers
 * the dependencies with the loader, which queues the object until StartLoadAsync opens its file;
 * Tick then waits for the request and the dependencies, and Complete sets the result and notifies
 * the listeners. LoadSync reaches Complete in a single call. A failure known beforehand is kept in
 * a field and reported through the same Complete step. When the last reference is returned, the
 * bundle is closed and its references on dependencies go back in turn.
 */
using Engine;

namespace TQ;

/// <summary>
/// One content bundle, shared by every asset, scene and dependant that holds it. Dependencies are
/// registered before the bundle itself, so they wait ahead of it in the queue.
/// </summary>
public class AssetBundleObject : AssetObjectBase
{
    /// <summary>
    /// Shared by every instance; a path that could not be resolved is not stored and is resolved
    /// anew next time.
    /// </summary>
    public static Dictionary<string, string> fullpathDict = new();

    public AssetBundleConfig AssetBundleConfig { get; }
    public AssetBundle Assetbundle { get; private set; }
    public AssetBundleCreateRequest request;
    public TQEvent<AssetBundleObject> loadComplete = new();
    public TQEvent unloadComplete = new();
    /// <summary>
    /// Game time after which Tick logs the delay and sets a new limit; passing it does not end the
    /// load.
    /// </summary>
    double timeoutAt;
    public float Timeout => (float)timeoutAt;
    /// <summary>
    /// Dependencies that have yet to report. At 0 or below, dependABComplete turns true.
    /// </summary>
    public int recordDependCount;
    public string[] dependAB;
    public AssetBundleLoader assetBundleLoader;
    public bool dependABComplete;

    // Dependencies this bundle holds a reference on (those it could register), released with it.
    readonly List<string> heldDepends = new();

    /// <summary>Why this bundle cannot load at all; it fails at its first loading step.</summary>
    internal string failure;

    public AssetBundleObject(AssetBundleConfig config, AssetBundleLoader loader) : base(config.assetBundlePath, null)
    {
        AssetBundleConfig = config;
        assetBundleLoader = loader;
        var path = config.assetBundlePath;
        var manifest = loader.Manifest;
        if (manifest == null)
        {
            Fail($"[ResMgr] no bundle manifest installed, bundle : {path}");
            dependAB = Array.Empty<string>();
            dependABComplete = true;
            return;
        }
        dependAB = manifest.GetAllDependencies(path);
        recordDependCount = dependAB.Length;
        dependABComplete = recordDependCount == 0;
        // Listed while its dependencies are built, because the loader caches an object after its
        // constructor returns; without the list, a cycle would construct objects endlessly.
        loader.registering.Add(this);
        try
        {
            foreach (var dep in dependAB)
            {
                int cycleAt = loader.registering.FindIndex(o => o.AssetPath == dep);
                // If A needs B and B needs A, the list is A, B when B asks for A: cycleAt is 0,
                // the log shows A -> B -> A and both objects are marked failed.
                if (cycleAt >= 0)
                {
                    var chain = string.Join(" -> ", loader.registering.Skip(cycleAt).Select(o => o.AssetPath).Append(dep));
                    TQLog.LogError("[ResMgr] bundle dependency cycle : {0}", chain);
                    for (int i = cycleAt; i < loader.registering.Count; i++) loader.registering[i].failure ??= "dependency cycle";
                    // No listener was registered for this dependency, so it is counted off here to
                    // keep the count equal to the reports still due.
                    DependSkipped();
                    continue;
                }
                // The listener may run inside this call when the dependency is already loaded,
                // which is why the count was set before the loop.
                if (loader.LoadDependBundleAsync(dep, LoadCompleteDepenedAsset) == null)
                {
                    Fail($"[ResMgr] dependency {dep} of bundle {path} is not in the catalogue");
                    DependSkipped();
                    continue;
                }
                heldDepends.Add(dep);
            }
        }
        finally { loader.registering.Remove(this); }
    }

    void Fail(string reason)
    {
        failure ??= reason;
        TQLog.LogError(reason);
    }

    void DependSkipped()
    {
        recordDependCount--;
        if (recordDependCount <= 0) dependABComplete = true;
    }

    public void LoadBundleAsync(Action<AssetBundleObject> callback) => LoadBundleAsync(callback, true);

    /// <summary>Adds a listener; a holder that has its reference already (an asset asked for again) takes none.</summary>
    internal void LoadBundleAsync(Action<AssetBundleObject> callback, bool takeReference)
    {
        // Counted even when the bundle has already failed, so the holder owes one Unload in that
        // case too.
        if (takeReference) RefCount++;
        switch (LoadStatus)
        {
            case EAssetLoadStatus.Complete:
            case EAssetLoadStatus.Error:
                callback?.Invoke(this);
                break;
            case EAssetLoadStatus.Unloading:
                LoadStatus = EAssetLoadStatus.Complete;
                callback?.Invoke(this);
                break;
            default:
                if (callback != null) loadComplete.AddListener(Guarded(callback));
                break;
        }
    }

    // One failing listener must not keep the others (waiting assets, dependants) from hearing of the load.
    static Action<AssetBundleObject> Guarded(Action<AssetBundleObject> callback) => o =>
    {
        try { callback(o); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
    };

    public void StartLoadAsync()
    {
        // Set before the early exits below: Tick acts on a Loading object, finds the failure and
        // completes it, so listeners hear of it through the usual path.
        LoadStatus = EAssetLoadStatus.Loading;
        timeoutAt = Time.GameTimeAsDouble + ResourceManager.TIME_OUT_LOAD;
        if (failure != null) return;
        var file = GetFullPath();
        if (file == null)
        {
            Fail($"[ResMgr] bundle path {AssetPath} leaves its content folder");
            return;
        }
        request = AssetBundle.LoadFromFileAsync(file);
    }

    string GetFullPath()
    {
        if (fullpathDict.TryGetValue(AssetPath, out var p)) return p;
        p = ContentPaths.BundleFile(AssetBundleConfig);
        if (p != null) fullpathDict[AssetPath] = p;
        return p;
    }

    public void LoadSync(bool ignoreRefCount)
    {
        if (!ignoreRefCount) RefCount++;
        if (LoadStatus == EAssetLoadStatus.Complete) return;
        if (failure != null)
        {
            Complete(null);
            return;
        }
        // Dependencies are opened first. Their references were taken at construction, so none are
        // added here.
        foreach (var dep in heldDepends) assetBundleLoader.LoadDependBundleSync(dep);
        if (LoadStatus == EAssetLoadStatus.Loading && request != null)
        {
            // Takes the bundle from the request in flight rather than opening the file again.
            Complete(request.AssetBundle);
            return;
        }
        var file = GetFullPath();
        Complete(file == null ? null : AssetBundle.LoadFromFile(file));
    }

    public void Complete(AssetBundle bundle)
    {
        if (!bundle && failure == null) InstalledBundleCheck.AfterFailedOpen(AssetBundleConfig, GetFullPath());
        // Bundle and status are final before listeners run. The list is cleared even if one
        // throws, so a listener hears of one load and not of a later retry.
        Assetbundle = bundle;
        request = null;
        LoadStatus = bundle ? EAssetLoadStatus.Complete : EAssetLoadStatus.Error;
        try { loadComplete.Invoke(this); }
        finally { loadComplete.Clear(); }
    }

    public void AddUnloadCallback(Action action) => unloadComplete.AddListener(action);

    /// <summary>Listener on each dependency; a failed dependency counts as completed.</summary>
    public void LoadCompleteDepenedAsset(AssetBundleObject dependency)
    {
        recordDependCount--;
        if (recordDependCount <= 0) dependABComplete = true;
    }

    public override bool Tick()
    {
        try
        {
            switch (LoadStatus)
            {
                case EAssetLoadStatus.Complete:
                    return true;
                // Released while its load was in flight: it gives its loading slot back.
                case EAssetLoadStatus.Unloaded:
                    return true;
                case EAssetLoadStatus.Loading:
                    break;
                default:
                    return false;
            }
            if (failure != null)
            {
                Complete(null);
                return true;
            }
            // A finished request is not enough: the bundle completes after its dependencies have
            // reported, failed ones included.
            if (request != null && request.IsDone && dependABComplete)
            {
                Complete(request.AssetBundle);
                return true;
            }
            if (timeoutAt < Time.GameTimeAsDouble)
            {
                TQLog.LogError("[ResMgr] bundlepath : {0}, timeout ! assetbunle is null = {1}", AssetPath, Assetbundle is null);
                timeoutAt = Time.GameTimeAsDouble + ResourceManager.TIME_OUT_LOAD;
            }
            return false;
        }
        catch (Exception e)
        {
            TQLog.LogError("[ResMgr] loading exception! assetpath : {0}, exception : {1}", AssetPath, e.Message);
            // The load ends failed, so that whoever waits for it hears of it.
            if (LoadStatus == EAssetLoadStatus.Loading)
            {
                // Complete may itself throw; that exception is logged so that true is still
                // returned and the slot is given back.
                try { Complete(null); }
                catch (Exception inner) { Engine.Core.Log.Exception(inner); }
            }
            return true;
        }
    }

    public override bool Unload(bool immediately)
    {
        if (RefCount == 0) return false;
        RefCount--;
        if (RefCount > 0) return false;
        // Read before the status changes, since afterwards an unfinished load can no longer be
        // told from a finished one.
        bool pending = LoadStatus is EAssetLoadStatus.Wait or EAssetLoadStatus.Loading;
        loadComplete.Clear();
        // OnUnloadComplete refuses a Complete bundle, so the status has to change first.
        LoadStatus = EAssetLoadStatus.Unloading;
        if (OnUnloadComplete()) LoadStatus = EAssetLoadStatus.Unloaded;
        if (pending) assetBundleLoader.DropWaitingAssets(this);
        return false;
    }

    public override bool OnUnloadComplete()
    {
        if (LoadStatus == EAssetLoadStatus.Complete) return false;
        if (request != null)
        {
            var inFlight = request;
            request = null;
            // Closes what the abandoned request delivers, as this object no longer keeps it.
            inFlight.AssetBundle?.Unload(true);
        }
        if (Assetbundle is not null)
        {
            Assetbundle.Unload(true);
            Assetbundle = null;
        }
        LoadStatus = EAssetLoadStatus.Unloaded;
        // Removed before the callbacks, so one that asks for this path again gets a new object
        // instead of this closed one.
        assetBundleLoader.RemoveCache(this);
        try { unloadComplete.Invoke(); }
        finally { unloadComplete.Clear(); }
        // Dependencies go after the bundle itself has closed, and may release their own in the
        // same way. Clearing the list keeps a reference from being returned twice.
        foreach (var dep in heldDepends) assetBundleLoader.UnLoadBundle(dep, true);
        heldDepends.Clear();
        return true;
    }
}

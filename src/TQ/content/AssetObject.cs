/*
 * Carries one asset from request to unload by way of its status and reference count.
 * StartLoadAsset reads from a bundle at once or through an engine request, and both ways end in
 * LoadEnd, which stores the result and tells the listeners. LoadAsync and LoadSync each take a
 * reference and Unload gives one back. The last release starts a countdown, during which a new
 * request can still revive the asset; OnUnloadComplete ends it.
 */
using Engine;

namespace TQ;

/// <summary>One requested asset, shared by all its holders; its listeners hear of the load once.</summary>
public class AssetObject : AssetObjectBase
{
    public TQEvent<string, EngineObject> completes = new();
    public AssetBundleRequest async;
    public bool needSync;

    /// <summary>Whether this object holds its reference on its bundle (taken once, released once at its final unload).</summary>
    internal bool holdsBundle;

    public AssetObject(string assetPath, Type type, bool needSync) : base(assetPath, type)
    {
        this.needSync = needSync;
    }

    public void StartLoadAsset(AssetBundle bundle)
    {
        if (bundle == null)
        {
            LoadEnd(null);
            return;
        }
        if (needSync)
        {
            LoadEnd(bundle.LoadAsset(AssetPath, AssetType));
            return;
        }
        async = bundle.LoadAssetAsync(AssetPath, AssetType);
        async.Completed += AsyncCompleted;
    }

    void AsyncCompleted(AssetBundleRequest request)
    {
        // LoadSync may call this before the request reports by itself; unsubscribing first keeps
        // the result from being delivered twice.
        request.Completed -= AsyncCompleted;
        if (ReferenceEquals(async, request)) async = null;
        var asset = request.Asset;
        // Released for good while the engine was still loading it: nobody wants the result.
        if (LoadStatus == EAssetLoadStatus.Unloaded) return;
        LoadEnd(asset);
    }

    public void LoadEnd(EngineObject asset)
    {
        Asset = asset;
        // A missing asset ends as Error, yet the listeners are still called, with that result, so
        // that they don't wait for ever.
        LoadStatus = asset ? EAssetLoadStatus.Complete : EAssetLoadStatus.Error;
        try { completes.Invoke(AssetPath, Asset); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
        finally { completes.Clear(); }
    }

    /// <summary>The same as <see cref="LoadEnd"/>, for scripts that load assets themselves.</summary>
    public void AssetDataBaseLoadEnd(EngineObject asset) => LoadEnd(asset);

    /// <summary>
    /// Unlike LoadEnd, this calls no listener and sets Complete without testing the asset.
    /// </summary>
    public void LoadComplete(EngineObject asset)
    {
        Asset = asset;
        LoadStatus = EAssetLoadStatus.Complete;
    }

    public void LoadAsync(Action<string, EngineObject> callback)
    {
        RefCount++;
        switch (LoadStatus)
        {
            // The asset is still held during the countdown, so setting Complete is enough to
            // revive it: OnUnloadComplete then refuses to unload.
            case EAssetLoadStatus.Unloading:
                LoadStatus = EAssetLoadStatus.Complete;
                callback?.Invoke(AssetPath, Asset);
                break;
            case EAssetLoadStatus.Complete:
                callback?.Invoke(AssetPath, Asset);
                break;
            // Back to Wait, so that the load can be tried again; the callback hears of that
            // attempt, not of the failed one.
            case EAssetLoadStatus.Error:
                LoadStatus = EAssetLoadStatus.Wait;
                if (callback != null) completes.AddListener(callback);
                break;
            default:
                if (callback != null) completes.AddListener(callback);
                break;
        }
    }

    public void LoadSync()
    {
        needSync = true;
        RefCount++;
        // A pending request is finished here through its own handler. With neither a request nor
        // an asset, only needSync is left behind, which makes StartLoadAsset load synchronously.
        if (async != null && !Asset) AsyncCompleted(async);
        else if (Asset) LoadStatus = EAssetLoadStatus.Complete;
    }

    public override bool Unload(bool immediately)
    {
        // RefCount is unsigned, so going below 0 would wrap to a huge count. From 2 a release
        // gives 1 and nothing more happens; from 1 it gives 0 and the unload begins.
        if (RefCount == 0) return false;
        RefCount--;
        if (RefCount > 0) return false;
        completes.Clear();
        LoadStatus = EAssetLoadStatus.Unloading;
        if (!immediately)
        {
            UnloadDue = Time.GameTimeAsDouble + ResourceManager.TIME_DELAY_UNLOAD;
            return true;
        }
        if (OnUnloadComplete()) LoadStatus = EAssetLoadStatus.Unloaded;
        return false;
    }

    public override bool OnUnloadComplete()
    {
        if (LoadStatus is EAssetLoadStatus.Complete or EAssetLoadStatus.Error) return false;
        // The status must change before the loader is called: AssetLoader.Unload returns early on
        // Unloading and drops the path only on Unloaded.
        LoadStatus = EAssetLoadStatus.Unloaded;
        completes.Clear();
        ResMgr.loader?.Unload(this, true);
        return true;
    }

    /// <summary>Unloads the engine asset (never a prefab template) and forgets it.</summary>
    public void UnloadAsset()
    {
        if (Asset is not null && Asset is not Prefab) Engine.Content.Resources.UnloadAsset(Asset);
        Asset = null;
    }
}

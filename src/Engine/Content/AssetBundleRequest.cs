namespace Engine;

/// <summary>
/// An asset being loaded out of a bundle. It completes at the next frame pump, never inside the call that
/// started it; reading <see cref="Asset"/> completes it at once.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly AssetBundle bundle;
    readonly string name;
    readonly Type type;
    bool done;
    EngineObject asset;
    Action<AssetBundleRequest> completed;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
        MainThread.Post(Complete);
    }

    public override bool IsDone => done;

    /// <summary>The loaded asset, or none when the bundle holds no such asset or was closed meanwhile.</summary>
    public EngineObject Asset
    {
        get
        {
            Complete();
            return asset;
        }
    }

    /// <summary>Raised on the main thread when the request completes; added after that, it runs at once.</summary>
    public event Action<AssetBundleRequest> Completed
    {
        add
        {
            if (done) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    void Complete()
    {
        if (done) return;
        done = true;
        asset = bundle != null && bundle.Alive ? bundle.LoadAsset(name, type) : null;
        var handlers = completed;
        completed = null;
        if (handlers != null) Runtime.SafeCall(() => handlers(this));
    }
}

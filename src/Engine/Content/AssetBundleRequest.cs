namespace Engine.Content;

/// <summary>
/// An asset being loaded out of a bundle. It completes at the next frame pump, never inside the call that
/// started it; reading <see cref="Asset"/> completes it at once.
/// </summary>
public sealed class AssetBundleRequest : CompletableOperation<AssetBundleRequest>
{
    readonly AssetBundle bundle;
    readonly string name;
    readonly Type type;
    EngineObject asset;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
        MainThread.Post(Complete);
    }

    /// <summary>The loaded asset, or none when the bundle holds no such asset or was closed meanwhile.</summary>
    public EngineObject Asset
    {
        get
        {
            Complete();
            return asset;
        }
    }

    void Complete()
    {
        if (IsDone) return;
        try { asset = bundle != null && bundle.Alive ? bundle.LoadAsset(name, type) : null; }
        catch (Exception e)
        {
            asset = null;
            Log.Error($"Asset '{name}' could not be loaded: {e.GetType().Name}: {e.Message}");
        }
        MarkDone();
    }
}

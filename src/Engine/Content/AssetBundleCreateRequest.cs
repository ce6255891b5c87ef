namespace Engine.Content;

/// <summary>
/// A bundle file being opened on a worker. It is done once the main thread has seen the worker finish
/// (at a frame pump); reading <see cref="AssetBundle"/> waits for the worker and completes it at once.
/// </summary>
public sealed class AssetBundleCreateRequest : CompletableOperation<AssetBundleCreateRequest>
{
    readonly Task<BundleData> work;
    AssetBundle bundle;

    internal AssetBundleCreateRequest(string path)
    {
        Path = path;
        work = Task.Run(() => BundleData.Read(path));
        work.ContinueWith(_ => MainThread.Post(Complete), TaskScheduler.Default);
    }

    public string Path { get; }

    public override float Progress => IsDone ? 1f : work.IsCompleted ? 0.9f : 0f;

    /// <summary>The opened bundle, or none when the file could not be opened; completes the request.</summary>
    public AssetBundle AssetBundle
    {
        get
        {
            Complete();
            return bundle;
        }
    }

    void Complete()
    {
        if (IsDone) return;
        // Done whatever happened, so that whoever waits for the request hears of it once.
        try { bundle = AssetBundle.FromData(work.GetAwaiter().GetResult()); }
        catch (Exception e)
        {
            bundle = null;
            Log.Error($"Unable to open bundle '{Path}': {e.GetType().Name}: {e.Message}");
        }
        MarkDone();
    }
}

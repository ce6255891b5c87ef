namespace Engine;

/// <summary>
/// A bundle file being opened on a worker. It is done once the main thread has seen the worker finish
/// (at a frame pump); reading <see cref="AssetBundle"/> waits for the worker and completes it at once.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    readonly Task<BundleData> work;
    bool done;
    AssetBundle bundle;
    Action<AssetBundleCreateRequest> completed;

    internal AssetBundleCreateRequest(string path)
    {
        Path = path;
        work = Task.Run(() => BundleData.Read(path));
        work.ContinueWith(_ => MainThread.Post(Complete), TaskScheduler.Default);
    }

    public string Path { get; }

    public override bool IsDone => done;

    public override float Progress => done ? 1f : work.IsCompleted ? 0.9f : 0f;

    /// <summary>The opened bundle, or none when the file could not be opened; completes the request.</summary>
    public AssetBundle AssetBundle
    {
        get
        {
            Complete();
            return bundle;
        }
    }

    /// <summary>Raised on the main thread when the request completes; added after that, it runs at once.</summary>
    public event Action<AssetBundleCreateRequest> Completed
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
        var d = work.GetAwaiter().GetResult();
        done = true;
        bundle = AssetBundle.FromData(d);
        var handlers = completed;
        completed = null;
        if (handlers != null) Runtime.SafeCall(() => handlers(this));
    }
}

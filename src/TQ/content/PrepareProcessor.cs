/*
 * Loads the two catalogues that later launch steps compare. Process defers Start through the
 * one-shot manager, Start fetches the packaged bytes, and OnStreamingBytes takes it from there. If
 * the persistent catalogue is readable and passes the version test, it is kept; otherwise the
 * packaged one takes its place and the launch is marked as a new package. An unreadable packaged
 * catalogue ends the chain, since NextProcess is then not called.
 */
namespace TQ;

/// <summary>Reads the packaged and the persistent catalogue and decides whether the package is new.</summary>
public class PrepareProcessor : GameLaunchProcessorBase
{
    public PrepareProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        base.Process(lr);
        MonoSingleton<TQMain>.Instance.OneShotManager.AddOneShot(Start);
    }

    void Start()
    {
        Report("PrepareProcessorStart");
        GetBytesAsync(StreamingAbccPath, OnStreamingBytes);
    }

    void OnStreamingBytes(byte[] bytes)
    {
        Report("PrepareProcessorOver");
        // Null bytes and bytes that don't parse both end as a null catalogue and take the same
        // failure path.
        var streaming = bytes == null ? null : ReadCatalogue(bytes, "packaged");
        if (streaming == null)
        {
            // Without the packaged catalogue nothing can go on; say so where a person and the reports see it.
            TQLog.LogError("[GameLaunch] the packaged catalogue could not be read: {0}", StreamingAbccPath);
            Report("PrepareProcessorFailed", "packaged catalogue unreadable");
            return;
        }
        lr.streamingAbcc = streaming;

        if (File.Exists(PersistentAbccPath))
        {
            AssetBundleConfigCollection persistent = null;
            try { persistent = ReadCatalogue(File.ReadAllBytes(PersistentAbccPath), "persistent"); }
            catch (IOException e) { TQLog.LogError("[GameLaunch] persistent catalogue unreadable: {0}", e.Message); }
            if (persistent != null && IsPersistentLessThanPackageVersion(streaming.version, persistent.version))
            {
                lr.persistentAbcc = persistent;
                lr.persistentAbccVersion = persistent.version;
                NextProcess(lr);
                lr.isNewPackage = false;
                return;
            }
            // Reached when the persistent catalogue was unreadable or failed the version test; it
            // is removed before the packaged one replaces it.
            TryDelete(PersistentAbccPath);
        }

        TryDelete(Path.Combine(UpdateDirPath, ASSETS_FIRST_AB));
        lr.isNewPackage = true;
        // The bytes are parsed again instead of sharing streaming, because the pre-check writes
        // location into persistent entries. versionAbcc does share this instance.
        var fresh = ReadCatalogue(bytes, "packaged");
        lr.persistentAbcc = fresh;
        lr.versionAbcc = fresh;
        lr.streamingData = bytes;
        lr.persistentAbccVersion = fresh.version;
        lr.isHotUpdate = true;
        NextProcess(lr);
        TryDelete(Path.Combine(UpdateDirPath, "asset_bundle_manifest.ab"));
    }

    /// <summary>
    /// A missing file is no error, and a refused deletion is only logged, so neither stops the
    /// launch.
    /// </summary>
    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { TQLog.LogError("[GameLaunch] could not delete {0}: {1}", path, e.Message); }
        catch (UnauthorizedAccessException e) { TQLog.LogError("[GameLaunch] could not delete {0}: {1}", path, e.Message); }
    }
}

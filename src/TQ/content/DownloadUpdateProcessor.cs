using Engine;
using Engine.Http;

namespace TQ;

/// <summary>
/// Downloads the bundles the difference named, up to eight at once, resuming part files and checking each
/// by its catalogued size and MD5; failures get three automatic passes, then a dialog. Then installs the
/// target catalogue. Bodies are written and hashed off the main thread (<see cref="PartFileSink"/>), and a
/// transfer that ends starts the next one there too: the main thread only hands the requests over, follows
/// progress and renames finished files.
/// </summary>
public class DownloadUpdateProcessor : GameLaunchProcessorBase
{
    public const int MAX_TASK_COUNT = 8;
    public const int MAX_AUTO_RETRY_FAIL_COUNT = 3;

    /// <summary>Setting: seconds without a byte after which a download ends as timed out.</summary>
    public const string IdleTimeoutKey = "launch.download_idle_timeout_seconds";

    /// <summary>Setting: the largest catalogued size a bundle may have; a larger one is refused unrequested.</summary>
    public const string MaxBundleBytesKey = "launch.max_bundle_bytes";
    public const long DefaultMaxBundleBytes = 1L << 30;

    sealed class Download
    {
        public AssetBundleConfig Entry;
        public string SavePath;
        public string PartPath;
        public string Cdn;
        public long Reported;
        public HttpRequest Request;
        public PartFileSink Sink;
    }

    Dictionary<string, object> updateSuccReport;
    float startUpdateTime;
    long totalSize;
    long curSize;
    int totalCount;
    int autoRetryFailTimes;
    int failTimes;
    readonly List<Download> waitDownloadList = new();
    // Sent and not yet heard of: running, or waiting in the transfer queue for one of its eight slots.
    readonly List<Download> downloadingList = new(MAX_TASK_COUNT);
    readonly HttpRequestQueue transfers = new(MAX_TASK_COUNT);
    readonly List<AssetBundleConfig> failedList = new();

    public DownloadUpdateProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("DownloadUpdateProcessorStart");
        base.Process(lr);
        autoRetryFailTimes = 0;
        failTimes = 0;
        if (lr.downloadList.Count == 0)
        {
            if (lr.isHotUpdate) InstallCatalogue();
            NextProcess(lr);
            return;
        }
        lr.Slider(lr.isAutoRepair ? 4 : 3, 0f);
        totalSize = 0;
        curSize = 0;
        foreach (var entry in lr.downloadList) totalSize += SetUp(entry, lr.firstChoiceCDN);
        lr.TotalLength(totalSize);
        StartDownloads();
        updateSuccReport = new Dictionary<string, object>
        {
            ["client_version"] = lr.persistentAbcc?.version ?? "",
            ["client_new_version"] = lr.versionInfo?.version ?? "",
            ["client_total_size"] = totalSize,
            ["client_total_files"] = lr.downloadList.Count,
            ["client_repair"] = lr.isAutoRepair ? 1 : 0,
        };
        startUpdateTime = Engine.Core.Time.RealtimeSinceStartup;
        totalCount = lr.downloadList.Count;
        // Every entry refused before its request: the pass is over already.
        if (downloadingList.Count == 0) Next(lr.firstChoiceCDN);
    }

    /// <summary>Queues a request for the entry; returns the bytes it still needs.</summary>
    long SetUp(AssetBundleConfig entry, string cdn)
    {
        long most = AppConfig.GetLong(MaxBundleBytesKey, DefaultMaxBundleBytes);
        if (entry.rawSize < 0 || entry.rawSize > most)
        {
            // A catalogue that lies about a size must not set the progress total; the entry fails unrequested.
            TQLog.LogError("[GameLaunch] {0}: the catalogue gives it {1} bytes, more than a bundle may have ({2}, setting {3}); it is not downloaded",
                entry.assetBundlePath, entry.rawSize, most, MaxBundleBytesKey);
            failedList.Add(entry);
            return 0;
        }
        var d = new Download
        {
            Entry = entry,
            SavePath = ContentNames.Join(lr.curVersionTempDir, entry.md5),
            Cdn = cdn,
        };
        d.PartPath = d.SavePath + ".temp";
        long offset = 0;
        if (File.Exists(d.PartPath))
        {
            offset = new FileInfo(d.PartPath).Length;
            if (offset >= entry.rawSize)
            {
                File.Delete(d.PartPath);
                offset = 0;
            }
        }
        var url = OnGetVersionProcessor.UrlJoin(OnGetVersionProcessor.UrlJoin(cdn, lr.versionInfo.version), entry.md5);
        d.Sink = new PartFileSink(d.PartPath);
        var request = new HttpRequest(new Uri(url), (req, resp) => OnComplete(d, req, resp))
        {
            BodySink = d.Sink,
            // The catalogue says how long the bundle is: no more than that is read, whatever the server sends.
            MaxStreamedBytes = entry.rawSize - offset,
            OnDownloadProgress = (req, received, _) => OnProgress(d, received),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            IdleTimeout = TimeSpan.FromSeconds(AppConfig.GetDouble(IdleTimeoutKey, 30)),
            Timeout = TimeSpan.Zero,
            DisableCache = true,
        };
        request.SetHeader("Range", $"bytes={offset}-");
        d.Request = request;
        waitDownloadList.Add(d);
        return entry.rawSize - offset;
    }

    /// <summary>
    /// Hands every waiting request to the transfer queue, which runs eight at a time and starts the next one
    /// the moment a transfer ends, without waiting for a frame.
    /// </summary>
    void StartDownloads()
    {
        foreach (var d in waitDownloadList)
        {
            downloadingList.Add(d);
            d.Request.Send(transfers);
        }
        waitDownloadList.Clear();
    }

    void OnProgress(Download d, long received)
    {
        long delta = received - d.Reported;
        d.Reported = received;
        curSize += delta;
        lr.Downloading(curSize);
    }

    void OnComplete(Download d, HttpRequest req, HttpResponse resp)
    {
        downloadingList.Remove(d);
        bool ok = false, discard = false;
        var sink = d.Sink;
        if (req.State == HttpRequestState.Finished && resp != null && resp.IsSuccess && sink.Md5 != null)
        {
            if (sink.Length < d.Entry.rawSize)
            {
                // The body ended short of the catalogued size: what came is kept and resumed next pass.
                TQLog.LogWarning("[GameLaunch] {0} ended after {1} of its {2} bytes", d.Entry.assetBundlePath, sink.Length, d.Entry.rawSize);
            }
            else if (sink.Length == d.Entry.rawSize && sink.Md5 == d.Entry.md5)
            {
                try
                {
                    if (File.Exists(d.SavePath)) File.Delete(d.SavePath);
                    File.Move(d.PartPath, d.SavePath);
                    ok = true;
                }
                catch (IOException e) { TQLog.LogError("[GameLaunch] {0} could not be kept: {1}", d.SavePath, e.Message); }
            }
            else
            {
                TQLog.LogError("[GameLaunch] {0} (file {1}) arrived with MD5 {2}, the catalogue says {3}; it is downloaded again",
                    d.Entry.assetBundlePath, Path.GetFileName(d.SavePath), sink.Md5, d.Entry.md5);
                discard = true;
            }
        }
        else if (req.Exception is HttpBodyTooLongException tooLong)
        {
            // A server that sends more than the catalogue says (a lie, an endless body, a range ignored).
            TQLog.LogWarning("[GameLaunch] {0}: {1}", d.Entry.assetBundlePath, tooLong.Message);
            discard = true;
        }
        if (discard)
        {
            // Wrong bytes: take back only what this request counted, and start over next pass.
            curSize -= d.Reported;
            lr.Downloading(curSize);
            try { File.Delete(d.PartPath); }
            catch (IOException e) { TQLog.LogError("[GameLaunch] part file {0}: {1}", d.PartPath, e.Message); }
        }
        if (!ok) Failed(d, req, resp);
        Next(d.Cdn);
    }

    void Failed(Download d, HttpRequest req, HttpResponse resp)
    {
        failedList.Add(d.Entry);
        var uri = resp?.CurrentUri ?? req.Uri;
        Post("client_cdn_failed", new Dictionary<string, object>
        {
            ["client_url_scheme"] = uri.Scheme,
            ["client_url_host"] = uri.Host,
            ["client_url_path"] = uri.AbsolutePath,
            ["client_res_type"] = "res",
            ["client_version"] = lr.persistentAbcc?.version ?? "",
            ["client_new_version"] = lr.versionInfo?.version ?? "",
            ["client_file_path"] = d.Entry.assetBundlePath,
            ["client_error_type"] = resp != null ? "http error code " + resp.StatusCode : "http error rsp is null ",
        });
    }

    /// <summary>After a download ended (or a pass refused every entry) with the CDN address it used.</summary>
    void Next(string usedCdn)
    {
        if (downloadingList.Count > 0) return;
        if (failedList.Count > 0)
        {
            Retry(usedCdn == lr.firstChoiceCDN ? lr.backupCDN : lr.firstChoiceCDN);
            return;
        }
        InstallCatalogue();
        CleanUp();
        NextProcess(lr);
    }

    void Retry(string cdn)
    {
        if (autoRetryFailTimes < MAX_AUTO_RETRY_FAIL_COUNT)
        {
            autoRetryFailTimes++;
            RetryPass(cdn);
            return;
        }
        lr.Dialog(LaunchDialog.DownloadFailed, LaunchRequester.Once(() =>
        {
            RetryPass(cdn);
            autoRetryFailTimes = 0;
        }));
        failTimes++;
        Post("client_update_failed", new Dictionary<string, object>
        {
            ["client_total_files"] = totalCount,
            ["client_total_size"] = totalSize,
            ["client_download_size"] = curSize,
            ["client_download_files"] = totalCount - failedList.Count,
            ["client_version"] = lr.persistentAbcc?.version ?? "",
            ["client_new_version"] = lr.versionInfo?.version ?? "",
            ["client_error_msg"] = "update res failed times " + failTimes,
            ["client_repair"] = lr.isAutoRepair ? 1 : 0,
            ["client_total_time"] = ElapsedMs(),
        });
    }

    int ElapsedMs() => (int)Math.Floor((Engine.Core.Time.RealtimeSinceStartup - startUpdateTime) * 1000.0);

    void RetryPass(string cdn)
    {
        var entries = failedList.ToArray();
        failedList.Clear();
        foreach (var e in entries) SetUp(e, cdn);
        StartDownloads();
        if (downloadingList.Count == 0) Next(cdn);
    }

    void InstallCatalogue()
    {
        if (updateSuccReport != null)
        {
            updateSuccReport["client_total_time"] = ElapsedMs();
            Post("client_update_success", updateSuccReport);
            updateSuccReport = null;
        }
        if (lr.isHotUpdate && lr.versionData != null)
        {
            WriteAtomically(PersistentAbccPath, lr.versionData);
            lr.persistentAbcc = lr.versionAbcc;
            lr.persistentAbccVersion = lr.versionAbcc.version;
        }
        else if (lr.isNewPackage && lr.streamingData != null)
        {
            WriteAtomically(PersistentAbccPath, lr.streamingData);
        }
        foreach (var entry in lr.persistentAbcc.mainConfigs)
        {
            var packaged = lr.streamingAbcc?.GetConfigByBundlePath(entry.assetBundlePath);
            entry.location = (byte)(packaged != null && packaged.md5 == entry.md5 ? 0 : 1);
        }
        if (lr.languageName != null && lr.persistentAbcc.GetLanguageConfigByName(lr.languageName, out var group))
            foreach (var entry in group.configs) entry.location = 1;
    }

    /// <summary>The catalogue is written whole or not at all.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".writing";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    void CleanUp()
    {
        // An aborted transfer closes its part file itself, on its worker.
        foreach (var d in downloadingList)
        {
            d.Request.ClearHandlers();
            d.Request.Abort();
        }
        downloadingList.Clear();
        waitDownloadList.Clear();
        failedList.Clear();
    }
}

/*
 * Compares the wanted bundles with the temp, update and packaged copies, and fills the delete and
 * download lists of the launch request. Process picks the bundle list for a hot update or a
 * repair, readies the folders on the calling thread and then starts one worker; with neither, it
 * goes straight to the next step. The worker runs Decide on each entry and raises alreadyCount.
 * Update watches that count and moves on once it reaches the total. The file maps and lists have
 * no lock, so they must be filled before the worker starts and left alone until it is done.
 */
using Engine;

namespace TQ;

/// <summary>
/// Works out what to delete and, on a worker thread, which bundles to download; the main thread follows
/// the worker's count every frame.
/// </summary>
public class CalculateDiffProcessor : GameLaunchProcessorBase
{
    string version;
    int totalCount;
    /// <summary>
    /// Raised by the worker and read by Update, hence the Volatile and Interlocked access.
    /// </summary>
    int alreadyCount;
    int frameAlreadyCount;
    List<AssetBundleConfig> abConfigList;
    /// <summary>
    /// Keyed by file name, which for a finished download is its MD5. A part file ends in .temp, so
    /// it doesn't pass for a finished one.
    /// </summary>
    readonly Dictionary<string, FileInfo> tempFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by path relative to the update folder, to match assetBundlePath.
    /// </summary>
    readonly Dictionary<string, FileInfo> updateFiles = new(StringComparer.Ordinal);
    bool running;

    public CalculateDiffProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("CalculateDiffProcessorStart");
        base.Process(lr);
        running = false;
        if (lr.isHotUpdate)
        {
            version = lr.versionAbcc.version;
            abConfigList = new List<AssetBundleConfig>(lr.versionAbcc.mainConfigs);
        }
        else if (lr.isAutoRepair)
        {
            version = lr.persistentAbcc.version;
            abConfigList = lr.preCheckMissingList;
        }
        else
        {
            Report("CalculateDiffProcessorOverWithoutUpdate");
            lr.deleteList = lr.preCheckOverList;
            lr.curVersionTempDir = Path.Combine(TempUpdateDirPath, lr.persistentAbcc?.version ?? "");
            NextProcess(lr);
            return;
        }

        lr.Slider(2, 0f);
        PrepareTempFolder();
        ScanUpdateFolder();
        BuildDeleteList();
        Report("CalculateDiffProcessorOverWithUpdate");
        totalCount = abConfigList.Count;
        // Reset before the thread starts, so that Update can't take an earlier run's count for
        // this one. An empty list gives a total of 0, and the next Update finishes the step.
        Volatile.Write(ref alreadyCount, 0);
        frameAlreadyCount = 0;
        running = true;
        new Thread(CalculateDownloadList) { IsBackground = true, Name = "CalculateDiff" }.Start();
    }

    void PrepareTempFolder()
    {
        Directory.CreateDirectory(TempUpdateDirPath);
        lr.curVersionTempDir = ContentNames.Join(TempUpdateDirPath, version);
        Directory.CreateDirectory(lr.curVersionTempDir);
        tempFiles.Clear();
        foreach (var f in new DirectoryInfo(lr.curVersionTempDir).EnumerateFiles()) tempFiles[f.Name] = f;

        int current = VersionNumber(version);
        foreach (var dir in new DirectoryInfo(TempUpdateDirPath).EnumerateDirectories())
        {
            if (dir.FullName == Path.GetFullPath(lr.curVersionTempDir)) continue;
            try
            {
                // A folder whose name is not a plain number once the dots are gone, or is too
                // large for an int, is deleted with its contents.
                if (!int.TryParse(dir.Name.Replace(".", ""), System.Globalization.NumberStyles.None, null, out int n))
                {
                    dir.Delete(true);
                    continue;
                }
                // With 1.2.3 as the target, current is 123: folder 1.2.2 gives 122 and is carried
                // over, while 1.3.0 gives 130 and stays untouched.
                if (n >= current) continue;
                // An older version's downloads are carried over; its folder then goes.
                foreach (var f in dir.EnumerateFiles())
                {
                    // The copy already in the current folder wins; the other goes with its old
                    // folder.
                    if (tempFiles.ContainsKey(f.Name)) continue;
                    var dest = Path.Combine(lr.curVersionTempDir, f.Name);
                    f.MoveTo(dest, true);
                    tempFiles[f.Name] = new FileInfo(dest);
                }
                dir.Delete(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TQLog.LogError("[GameLaunch] temp folder {0}: {1}", dir.Name, e.Message);
            }
        }
    }

    /// <summary>
    /// A null or unreadable version gives 0; no folder number is below that, so nothing is carried
    /// over.
    /// </summary>
    static int VersionNumber(string v) =>
        int.TryParse((v ?? "").Replace(".", ""), System.Globalization.NumberStyles.None, null, out int n) ? n : 0;

    void ScanUpdateFolder()
    {
        updateFiles.Clear();
        if (!Directory.Exists(UpdateDirPath))
        {
            Directory.CreateDirectory(UpdateDirPath);
            return;
        }
        foreach (var (rel, f) in PreCheckProcessor.ScanUpdateFolder()) updateFiles[rel] = f;
    }

    void BuildDeleteList()
    {
        if (lr.isHotUpdate)
        {
            foreach (var (rel, f) in updateFiles)
                if (lr.versionAbcc.GetConfigByBundlePath(rel) == null) lr.deleteList.Add(f.FullName);
        }
        else lr.deleteList = lr.preCheckOverList;
    }

    void CalculateDownloadList()
    {
        for (int i = 0; i < abConfigList.Count; i++)
        {
            var entry = abConfigList[i];
            try { Decide(entry); }
            catch (Exception e)
            {
                // A check that fails is logged and its bundle downloaded again.
                Engine.Core.Log.Exception(e);
                if (!lr.downloadList.Contains(entry)) lr.downloadList.Add(entry);
            }
            // Counted even when the check failed, or Update would never see the total and the
            // launch would hang here.
            Interlocked.Increment(ref alreadyCount);
        }
    }

    void Decide(AssetBundleConfig entry)
    {
        // A finished download is recognised by its name alone; DownloadUpdateProcessor gives a
        // file that name only after checking its MD5.
        bool inTemp = tempFiles.ContainsKey(entry.md5);
        bool inUpdate = updateFiles.TryGetValue(entry.assetBundlePath, out var updateCopy);
        if (inTemp)
        {
            if (inUpdate) lr.deleteList.Add(updateCopy.FullName);
            return;
        }
        var packaged = lr.streamingAbcc?.GetConfigByMainBundlePath(entry.assetBundlePath);
        bool packagedCurrent = packaged != null && packaged.md5 == entry.md5;
        if (inUpdate)
        {
            bool same = GameLaunchUtils.GetFileMD5(updateCopy.FullName) == entry.md5;
            if (same)
            {
                // The package already holds the same bytes, so the installed copy is redundant.
                if (packagedCurrent) lr.deleteList.Add(updateCopy.FullName);
            }
            else
            {
                lr.deleteList.Add(updateCopy.FullName);
                // The stale copy goes either way, but a download is needed only if the package
                // lacks the wanted MD5.
                if (!packagedCurrent) lr.downloadList.Add(entry);
            }
            return;
        }
        if (!packagedCurrent) lr.downloadList.Add(entry);
    }

    public override void Update()
    {
        if (!running || (!lr.isHotUpdate && !lr.isAutoRepair)) return;
        int done = Volatile.Read(ref alreadyCount);
        if (done >= totalCount)
        {
            // Cleared before NextProcess, so that later frames don't start the next step again.
            running = false;
            lr.Slider(2, 1.0f);
            tempFiles.Clear();
            updateFiles.Clear();
            NextProcess(lr);
        }
        else if (done != frameAlreadyCount)
        {
            // The cast avoids integer division: 50 of 200 gives 0.25, not 0.
            lr.Slider(2, done / (float)totalCount);
            frameAlreadyCount = done;
        }
    }
}

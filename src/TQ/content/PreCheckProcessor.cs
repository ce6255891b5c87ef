/*
 * Decides for each catalogue bundle whether it comes from the package or the update folder, and
 * collects what has to be downloaded and what can go. Process indexes the update folder, then
 * starts two workers that only read that index. One walks the persistent catalogue, the other
 * walks the files on disk. Each ends by queueing a main-thread callback that sets its flag and
 * calls EndTest, and the later one raises OnPreCheckEnd. The chain moves on when the scripts
 * invoke preCheckNextProcessAction, which runs Continue.
 */
namespace TQ;

/// <summary>
/// Compares the catalogue in use with the packaged one and with the update folder on two worker threads,
/// then waits for the scripts to go on. An installed bundle that is missing or damaged is to be repaired.
/// </summary>
public class PreCheckProcessor : GameLaunchProcessorBase
{
    /// <summary>
    /// Filled before the workers start and cleared after both have ended, so they can read it
    /// together without a lock.
    /// </summary>
    readonly Dictionary<string, FileInfo> updateFilesDict = new(StringComparer.Ordinal);
    bool checkMissFileEnd;
    bool checkOverFileEnd;
    /// <summary>
    /// Guards preCheckOverList, which both workers append to; preCheckMissingList is written by the
    /// missing-file worker alone and takes no lock.
    /// </summary>
    readonly object overListLock = new();

    public PreCheckProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("PreCheckProcessorStart");
        base.Process(lr);
        // Set before the workers start, so the scripts can already continue the chain from inside
        // OnPreCheckEnd.
        lr.preCheckNextProcessAction = Continue;
        updateFilesDict.Clear();
        foreach (var (rel, info) in ScanUpdateFolder()) updateFilesDict[rel] = info;
        var loom = MonoSingleton<TQMain>.Instance.LoomMgr;
        loom.RunAsync(() => new Thread(CheckMissingFiles) { IsBackground = true, Name = "PreCheckMiss" }.Start());
        loom.RunAsync(() => new Thread(CheckSurplusFiles) { IsBackground = true, Name = "PreCheckOver" }.Start());
    }

    /// <summary>Every "*.ab" file under the update folder, by its path relative to it with "/" separators.</summary>
    internal static IEnumerable<(string, FileInfo)> ScanUpdateFolder()
    {
        var root = new DirectoryInfo(UpdateDirPath);
        // Without the folder the index is empty, and each entry that differs from the package ends
        // up in the missing list.
        if (!root.Exists) yield break;
        foreach (var f in root.EnumerateFiles("*.ab", SearchOption.AllDirectories))
            yield return (Path.GetRelativePath(root.FullName, f.FullName).Replace('\\', '/'), f);
    }

    void CheckMissingFiles()
    {
        try
        {
            var list = lr.persistentAbcc.mainConfigs;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var entry = list[i];
                var packaged = lr.streamingAbcc.GetConfigByBundlePath(entry.assetBundlePath);
                // The package serves an entry only when it has the same path and the same md5. A
                // bundle packaged as "a1" but catalogued as "b2" gets location 1 and must be in
                // the update folder.
                if (packaged == null || packaged.md5 != entry.md5)
                {
                    entry.location = 1;
                    if (!updateFilesDict.TryGetValue(entry.assetBundlePath, out var installed)) lr.preCheckMissingList.Add(entry);
                    else if (InstalledBundleCheck.Fault(entry, installed) is { } fault)
                    {
                        // A damaged copy counts as missing: the repair downloads it again.
                        TQLog.LogWarning("[GameLaunch] installed {0} is damaged, {1}; it is downloaded again", entry.assetBundlePath, fault);
                        lr.preCheckMissingList.Add(entry);
                    }
                }
                else
                {
                    // The packaged copy is identical, so an installed copy of this bundle is
                    // redundant and joins the surplus list.
                    entry.location = 0;
                    if (updateFilesDict.TryGetValue(entry.assetBundlePath, out var f))
                        lock (overListLock) lr.preCheckOverList.Add(f.FullName);
                }
            }
        }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
        finally
        {
            // A failing check is logged and the chain still goes on.
            MonoSingleton<TQMain>.Instance.LoomMgr.QueueOnMainThread(() =>
            {
                Report("PreCheckProcessorCheckMissFile");
                checkMissFileEnd = true;
                EndTest();
            });
        }
    }

    void CheckSurplusFiles()
    {
        try
        {
            // Handles only files the persistent catalogue doesn't list; listed ones are judged by
            // the other worker.
            foreach (var (rel, f) in updateFilesDict)
                if (lr.persistentAbcc.GetConfigByBundlePath(rel) == null)
                    lock (overListLock) lr.preCheckOverList.Add(f.FullName);
        }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
        finally
        {
            MonoSingleton<TQMain>.Instance.LoomMgr.QueueOnMainThread(() =>
            {
                Report("PreCheckProcessorCheckOverFile");
                checkOverFileEnd = true;
                EndTest();
            });
        }
    }

    void EndTest()
    {
        // Runs on the main thread for both workers, so the flags need no lock; the first call
        // returns here and the second does the work.
        if (!checkMissFileEnd || !checkOverFileEnd) return;
        updateFilesDict.Clear();
        checkMissFileEnd = checkOverFileEnd = false;
        lr.isAutoRepair = lr.preCheckMissingList.Count > 0;
        if (lr.IsSet(lr.OnPreCheckEnd, nameof(lr.OnPreCheckEnd), "the chain waits for PreCheckNextProcess"))
            LaunchRequester.Call(lr.OnPreCheckEnd);
    }

    void Continue()
    {
        updateFilesDict.Clear();
        NextProcess(lr);
    }
}

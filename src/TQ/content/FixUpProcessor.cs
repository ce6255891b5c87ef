/*
 * Update-chain step that first deletes the paths in deleteList, then moves each finished download
 * from the version's temp folder to its place under the update folder. The temp files are matched
 * by name against the MD5s of persistentAbcc, so that catalogue has to be the new one by now.
 * Failed moves are logged, and the chain goes on to the next step either way.
 */
namespace TQ;

/// <summary>Deletes stale files and moves the downloaded bundles from the temp folder into the update folder.</summary>
public class FixUpProcessor : GameLaunchProcessorBase
{
    bool needDelete;
    bool needMove;

    public FixUpProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("FixUpProcessorStart");
        base.Process(lr);
        needDelete = lr.deleteList.Count > 0;
        needMove = !string.IsNullOrEmpty(lr.curVersionTempDir) && Directory.Exists(lr.curVersionTempDir);
        if (needDelete || needMove)
        {
            lr.Slider(5, 1.0f);
            if (needDelete)
                foreach (var path in lr.deleteList) PrepareProcessor.TryDelete(path);
            if (needMove) MoveDownloads();
        }
        NextProcess(lr);
    }

    void MoveDownloads()
    {
        foreach (var file in new DirectoryInfo(lr.curVersionTempDir).EnumerateFiles())
        {
            // A download is looked up by its file name, which must be the bundle's MD5; a name
            // with no entry is skipped and goes when the folder is deleted.
            var entry = lr.persistentAbcc?.GetConfigByMd5(file.Name);
            if (entry == null) continue;
            // Caught per file, so one locked or unwritable bundle does not keep the rest from
            // being installed.
            try
            {
                var dest = ContentNames.Join(UpdateDirPath, entry.assetBundlePath);
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                // Overwrite: a stop between installing the catalogue and this step leaves old copies in place.
                file.MoveTo(dest, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                TQLog.LogError("[GameLaunch] could not install {0}: {1}", entry.assetBundlePath, e.Message);
            }
        }
        try { Directory.Delete(lr.curVersionTempDir, true); }
        catch (IOException e) { TQLog.LogError("[GameLaunch] could not remove {0}: {1}", lr.curVersionTempDir, e.Message); }
    }
}

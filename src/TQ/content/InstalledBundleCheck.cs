using Engine;

namespace TQ;

/// <summary>
/// Whether an installed bundle in the update folder can still be used. Its size is compared with the
/// catalogue and its directory is read at every launch; only a bundle that fails to open or to read has its
/// MD5 read, so a current install costs one directory read per installed bundle.
/// </summary>
internal static class InstalledBundleCheck
{
    /// <summary>Installed bundles found damaged (and removed) since start, by failed opens on the main thread.</summary>
    public static int DamagedFound { get; private set; }

    /// <summary>None when the file is the entry's bundle as far as these checks tell; else what is wrong.</summary>
    public static string Fault(AssetBundleConfig entry, FileInfo file)
    {
        long length;
        try { length = file.Length; }
        catch (IOException e) { return e.Message; }
        if (entry.rawSize > 0 && length != entry.rawSize)
            return $"it holds {length} bytes where the catalogue says {entry.rawSize}";
        var error = AssetBundle.CheckFile(file.FullName);
        return error == null ? null : Md5Fault(entry, file.FullName, $"it does not open ({error})");
    }

    /// <summary>
    /// After an installed bundle failed to open or to give an asset it lists: a copy whose MD5 differs from the
    /// catalogue's is removed, so that the launch chain finds it missing and downloads it again. True when so.
    /// </summary>
    public static bool AfterFailedOpen(AssetBundleConfig entry, string file)
    {
        if (entry == null || entry.location != 1 || string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        var fault = Md5Fault(entry, file, "it failed to load");
        if (fault == null) return false;
        TQLog.LogError("[GameLaunch] installed {0} is damaged, {1}; it is removed and downloaded again", entry.assetBundlePath, fault);
        PrepareProcessor.TryDelete(file);
        if (File.Exists(file)) return false;
        DamagedFound++;
        return true;
    }

    static string Md5Fault(AssetBundleConfig entry, string path, string error)
    {
        string md5;
        try { md5 = GameLaunchUtils.GetFileMD5(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { md5 = ""; }
        if (md5 == entry.md5)
        {
            // The catalogued bytes themselves fail: downloading them again would not help.
            TQLog.LogError("[GameLaunch] {0} is the catalogued file but {1}", entry.assetBundlePath, error);
            return null;
        }
        return $"{error} and its MD5 is {md5} where the catalogue says {entry.md5}";
    }
}

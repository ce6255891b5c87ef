using Engine;

namespace TQ;

/// <summary>
/// Whether an installed bundle in the update folder can still be used. Its size is compared with the
/// catalogue and its directory is read at every launch; only a bundle that does not open has its MD5
/// read, so a current install costs one directory read per installed bundle.
/// </summary>
internal static class InstalledBundleCheck
{
    /// <summary>None when the file is the entry's bundle as far as these checks tell; else what is wrong.</summary>
    public static string Fault(AssetBundleConfig entry, FileInfo file)
    {
        long length;
        try { length = file.Length; }
        catch (IOException e) { return e.Message; }
        if (entry.rawSize > 0 && length != entry.rawSize)
            return $"it holds {length} bytes where the catalogue says {entry.rawSize}";
        var error = AssetBundle.CheckFile(file.FullName);
        if (error == null) return null;
        string md5;
        try { md5 = GameLaunchUtils.GetFileMD5(file.FullName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { md5 = ""; }
        if (md5 == entry.md5)
        {
            // The catalogued bytes themselves do not open: downloading them again would not help.
            TQLog.LogError("[GameLaunch] {0} is the catalogued file but does not open: {1}", entry.assetBundlePath, error);
            return null;
        }
        return $"it does not open ({error}) and its MD5 is {md5} where the catalogue says {entry.md5}";
    }
}

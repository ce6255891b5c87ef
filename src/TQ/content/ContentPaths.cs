using Engine;

namespace TQ;

/// <summary>Where content files live: the packaged folder and the update folder under the persistent folder.</summary>
public static class ContentPaths
{
    public const string UpdateFolderName = "update";

    public static string UpdateFolder => Path.Combine(Application.PersistentDataPath, UpdateFolderName);

    /// <summary>
    /// A relative content path joined to its folder; none when the path is rooted or climbs out of the
    /// folder (catalogues come from the content server, so their paths are not trusted).
    /// </summary>
    public static string Join(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        var prefix = rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The file of a catalogue entry: the update folder when its location is 1, else the packaged folder.</summary>
    public static string BundleFile(AssetBundleConfig entry) =>
        Join(entry.location == 1 ? UpdateFolder : Application.PackagedContentPath, entry.assetBundlePath);
}

using System.Text.RegularExpressions;

namespace TQ;

/// <summary>
/// Checks for names that arrive from the network and become paths and addresses: the content version,
/// bundle MD5s and bundle paths. Joining refuses a rooted right-hand side instead of dropping the left one.
/// </summary>
public static partial class ContentNames
{
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Md5Pattern();

    [GeneratedRegex("^[0-9]+(\\.[0-9]+)*$")]
    private static partial Regex VersionPattern();

    public static bool IsMd5(string s) => s != null && Md5Pattern().IsMatch(s);

    public static bool IsVersion(string s) => s != null && s.Length <= 64 && VersionPattern().IsMatch(s);

    /// <summary>Relative, "/"-separated, no "..", "." or empty segment, no backslash, drive or root.</summary>
    public static bool IsBundlePath(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 512 || s.Contains('\\') || s.Contains(':') || s.Contains('\0')) return false;
        if (s.StartsWith('/')) return false;
        foreach (var seg in s.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    /// <summary>Path.Combine for names from outside: a rooted or escaping right side is an error.</summary>
    public static string Join(string left, string right)
    {
        if (right == null || Path.IsPathRooted(right) || right.Contains('\\') || right.Split('/').Any(s => s == ".."))
            throw new ArgumentException($"Refused path part: {right}");
        return Path.Combine(left, right);
    }

    /// <summary>Why a downloaded catalogue is unusable, or null when every entry is sound.</summary>
    public static string CheckCatalogue(AssetBundleConfigCollection c)
    {
        if (c == null) return "no catalogue";
        if (!IsVersion(c.version)) return "bad version " + c.version;
        foreach (var e in c.allConfigs)
        {
            if (!IsBundlePath(e.assetBundlePath)) return "bad bundle path " + e.assetBundlePath;
            if (!IsMd5(e.md5)) return "bad md5 " + e.md5;
            if (e.rawSize < 0) return "bad size for " + e.assetBundlePath;
        }
        return null;
    }
}

using System.Globalization;
using System.Text;

namespace TQ;

/// <summary>One bundle of the catalogue: its path, the asset paths it holds, its MD5 and size.</summary>
[Serializable]
public class AssetBundleConfig
{
    public string assetBundlePath;
    public string[] assetsPath;
    public string md5;
    public string zipPath;
    public long rawSize;

    /// <summary>1: read from the update folder; anything else: the packaged folder. Never written to the file.</summary>
    [NonSerialized] public byte location;

    public override string ToString()
    {
        var sb = new StringBuilder("[ ");
        sb.Append("assetBundlePath : ").Append(assetBundlePath).Append(".  ");
        sb.Append("assetPath : ");
        if (assetsPath != null)
            foreach (var p in assetsPath) sb.Append(p).Append(", ");
        sb.Append(".  ");
        sb.Append("md5 : ").Append(md5).Append(".  ");
        sb.Append("zipPath : ").Append(zipPath).Append(".  ");
        sb.Append("location : ").Append(location.ToString(CultureInfo.InvariantCulture)).Append(".  ");
        sb.Append("rawSize : ").Append(rawSize.ToString(CultureInfo.InvariantCulture)).Append(".  ");
        return sb.ToString();
    }
}

namespace TQ;

/// <summary>The dialog codes the launch chain raises through the scripts.</summary>
public static class LaunchDialog
{
    /// <summary>The package is below the minimum version: store or quit.</summary>
    public const int BelowMinVersion = 1;
    /// <summary>The content server's catalogue could not be downloaded: retry.</summary>
    public const int CatalogueFailed = 3;
    /// <summary>Bundles still fail after the automatic passes: retry.</summary>
    public const int DownloadFailed = 5;
    /// <summary>The package is below the latest version: store or go on.</summary>
    public const int BelowLatestVersion = 6;
}

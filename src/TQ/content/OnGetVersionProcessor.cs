/*
 * Decides from the version answer whether the launch may go on and whether new content is needed.
 * Process compares the package version with the minimum and the latest one, and either raises a
 * dialog or goes to ContentVersion. That compares the installed content version with the answer's:
 * if equal the chain moves on, otherwise a content server is chosen and its catalogue downloaded,
 * checked and left in versionAbcc and versionData for the next step. On a refusal the chain waits
 * for a dialog's retry or stops.
 */
using Engine;

namespace TQ;

/// <summary>
/// Checks the package against the answer's minimum and latest versions, chooses the content server and
/// downloads the catalogue of a new content version.
/// </summary>
public class OnGetVersionProcessor : GameLaunchProcessorBase
{
    /// <summary>Setting that lets a content server be reached over plain http on a non-loopback host.</summary>
    public const string AllowPlainHttpKey = "launch.allow_plain_http_cdn";

    public OnGetVersionProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("OnGetVersionProcessorStart");
        base.Process(lr);
        var launch = MonoSingleton<TQMain>.Instance.GameLaunchMgr;
        // Without version checks there is nothing to update or repair, so the flags and pre-check
        // lists are cleared before moving on and later steps find no leftover work.
        if (launch.IsVersionWhiteList() || TQMain.IsStandAlone)
        {
            lr.Slider(6, 1.0f);
            lr.isHotUpdate = false;
            lr.isAutoRepair = false;
            lr.preCheckMissingList.Clear();
            lr.preCheckOverList.Clear();
            NextProcess(lr);
            return;
        }

        lr.Slider(6, 1.0f);
        if (lr.versionInfo == null)
        {
            BadAnswer("the version answer is missing or not JSON");
            return;
        }
        var info = lr.versionInfo;
        // The package's own catalogue gives the client version. If it is missing, the null version
        // fails the minimum check, so the chain does not go past it.
        var client = lr.streamingAbcc?.version;
        if (!IsClientBiggerThanMinVersion(info.min_version, client))
        {
            // The chain pauses here: only the player's choice in the dialog continues, so Process
            // returns without calling NextProcess.
            if (lr.IsSet(lr.DialogComplexAction, nameof(lr.DialogComplexAction), "the chain stops at the package version check"))
                LaunchRequester.Call(() => lr.DialogComplexAction(LaunchDialog.BelowMinVersion, LaunchRequester.Once(OpenStore), LaunchRequester.Once(QuitGame)));
            return;
        }
        // Reached only by a package at or above the minimum. With latest 1.5.0, client 1.4.9 gets
        // the dialog, while 1.5.0 or 1.6.0 goes straight on; the dialog's second choice continues
        // with ContentVersion.
        if (!IsClientBiggerThanLatestVersion(info.latest_version, client))
        {
            if (lr.IsSet(lr.DialogComplexAction, nameof(lr.DialogComplexAction), "the chain stops at the package version check"))
                LaunchRequester.Call(() => lr.DialogComplexAction(LaunchDialog.BelowLatestVersion, LaunchRequester.Once(OpenStore), LaunchRequester.Once(ContentVersion)));
            return;
        }
        ContentVersion();
    }

    /// <summary>
    /// Falls back to quitting when the answer carries no store address.
    /// </summary>
    void OpenStore()
    {
        var url = lr.versionInfo?.store_url;
        if (string.IsNullOrEmpty(url)) QuitGame();
        else Engine.Platform.Application.OpenURL(url);
    }

    void ContentVersion()
    {
        var info = lr.versionInfo ?? new TQVersionInfo();
        if (lr.persistentAbccVersion == info.version)
        {
            // The content is current, so no catalogue is fetched. A server is still needed if
            // bundles have to be downloaded for a hot update or a repair; otherwise the chain goes
            // on without one.
            if (lr.isHotUpdate || lr.isAutoRepair) ChooseCdn(() => NextProcess(lr));
            else NextProcess(lr);
            return;
        }
        if (!ContentNames.IsVersion(info.version))
        {
            // The version names a folder and an address: refuse anything but digits and dots.
            Report("OnGetVersionProcessorBadVersion", "bad version in the answer");
            BadAnswer("the version answer names an unusable content version: " + info.version);
            return;
        }
        // A new version takes the place of a pending repair: the repair flag and the pre-check
        // results are dropped before the new catalogue is requested.
        lr.isHotUpdate = true;
        lr.isAutoRepair = false;
        lr.preCheckMissingList.Clear();
        lr.preCheckOverList.Clear();
        ChooseCdn(DownloadCatalogue);
    }

    /// <summary>An answer the chain cannot use: the failed-request dialog, whose retry asks the scripts again.</summary>
    void BadAnswer(string why)
    {
        TQLog.LogError("[GameLaunch] {0}", why);
        // The retry builds a request step whose next is this same object, so a new answer comes
        // back into Process here and the rest of the chain stays linked.
        lr.Dialog(LaunchDialog.CatalogueFailed, LaunchRequester.Once(() => new RequestVersionProcessor(this).Process(lr)));
    }

    /// <summary>
    /// Runs the given action only after an address has been accepted and stored; with an empty or
    /// refused one it reports, logs and returns, and the action is not called.
    /// </summary>
    void ChooseCdn(Action then)
    {
        var cdn = lr.versionInfo?.cdn_url;
        if (string.IsNullOrEmpty(cdn))
        {
            Report("OnGetVersionProcessorChooseCdnFail", "server return cdn list is empty");
            TQLog.LogError("获取不到cdn列表 服务器返回的cdn列表为空");
            return;
        }
        if (!IsUsableCdn(cdn))
        {
            Report("OnGetVersionProcessorChooseCdnFail", "server return cdn address is not allowed");
            TQLog.LogError("[GameLaunch] the content server address is not allowed: {0}", cdn);
            return;
        }
        // The answer names a single server, so first choice and backup are the same.
        lr.firstChoiceCDN = lr.backupCDN = cdn;
        then();
    }

    /// <summary>http or https; plain http only for a loopback host or when a setting allows it.</summary>
    internal static bool IsUsableCdn(string cdn)
    {
        // Relative or malformed text fails here, and schemes other than http and https are refused
        // below.
        if (!Uri.TryCreate(cdn, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || AppConfig.GetBool(AllowPlainHttpKey, false);
    }

    /// <summary>
    /// Adds a slash only if left does not end in one: "cdn" and "cdn/" joined with "1.2.3" both
    /// give "cdn/1.2.3".
    /// </summary>
    internal static string UrlJoin(string left, string right) => left.EndsWith('/') ? left + right : left + "/" + right;

    void DownloadCatalogue()
    {
        Report("OnGetVersionProcessorDownloadABConfig");
        // The catalogue sits in a folder named after the version, as in cdn/1.2.3/ab_config.bytes;
        // ContentVersion has checked the version's form before this point.
        var url = UrlJoin(UrlJoin(lr.firstChoiceCDN, lr.versionInfo.version), ABConfigFileName);
        MonoSingleton<TQMain>.Instance.WebRequestMgr.Get(url, (code, req) =>
        {
            // Stays null when the request itself failed, which is how the report below tells an
            // HTTP error from a refused catalogue.
            string failure = null;
            if (code == EDownloadCode.SUCCESS)
            {
                var bytes = req.DownloadHandler.Bytes;
                var catalogue = bytes == null ? null : ReadCatalogue(bytes, "downloaded");
                failure = catalogue == null ? "unreadable catalogue" : ContentNames.CheckCatalogue(catalogue);
                // Installing another version than the answer named would roll the content back or forward
                // behind the server's back, and every later launch would fetch this catalogue again.
                if (failure == null && catalogue.version != lr.versionInfo.version)
                    failure = $"it is version {catalogue.version}, the version answer named {lr.versionInfo.version}";
                if (failure == null)
                {
                    // Set only after all checks have passed, and together, so the parsed catalogue
                    // and its raw bytes belong to the same download.
                    lr.versionAbcc = catalogue;
                    lr.versionData = bytes;
                    NextProcess(lr);
                    return;
                }
                TQLog.LogError("[GameLaunch] the downloaded catalogue is refused: {0}", failure);
            }
            // Request failures and refused catalogues both end here. The retry repeats only this
            // download, with the server and version already chosen, and each failure offers a new
            // single-use retry.
            lr.Dialog(LaunchDialog.CatalogueFailed, LaunchRequester.Once(DownloadCatalogue));
            ReportCdnFailed(url, failure == null ? "http error code " + req.ResponseCode : "bad catalogue: " + failure);
        }, 60);
    }

    void ReportCdnFailed(string url, string errorType)
    {
        // On an unparsable address uri is null and its parts are sent as empty strings; the full
        // text still goes out in client_file_path.
        Uri.TryCreate(url, UriKind.Absolute, out var uri);
        Post("client_cdn_failed", new Dictionary<string, object>
        {
            ["client_url_scheme"] = uri?.Scheme ?? "",
            ["client_url_host"] = uri?.Host ?? "",
            ["client_url_path"] = uri?.AbsolutePath ?? "",
            ["client_error_type"] = errorType,
            ["client_res_type"] = "res_filelist",
            ["client_version"] = lr.persistentAbcc?.version ?? "",
            ["client_new_version"] = lr.versionInfo?.version ?? "",
            ["client_file_path"] = url,
        });
    }
}

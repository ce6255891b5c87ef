/*
 * Common ground of the launch steps: the link to the next step, the content paths, version
 * comparison, event reports and catalogue reading. A step overrides Process, calls the base
 * version to store the requester and become the current step, and calls NextProcess when its work
 * is done, perhaps later from a callback. A step that does not call NextProcess holds the chain
 * where it is.
 */
using Engine;

namespace TQ;

/// <summary>A launch step: it holds the next step and hands over by calling its Process.</summary>
public abstract class GameLaunchProcessorBase
{
    public const string ASSETS_FIRST_AB = "first/first.ab";
    public static string ABConfigFileName => GameLaunchUtils.ABCONFIG_FILE_NAME;
    /// <summary>The start of the warning for a read that failed, before its response code.</summary>
    public const string GetBytesFailed = "GetBytesAsync Failed ";

    public static string StreamingAbccPath => Path.Combine(Engine.Platform.Application.PackagedContentPath, ABConfigFileName);
    public static string PersistentAbccPath => Path.Combine(Engine.Platform.Application.PersistentDataPath, ABConfigFileName);
    public static string UpdateDirPath => Path.Combine(Engine.Platform.Application.PersistentDataPath, "update");
    public static string TempUpdateDirPath => Path.Combine(Engine.Platform.Application.PersistentDataPath, "temp");

    protected GameLaunchProcessorBase nextProcessor;
    protected LaunchRequester lr;

    protected GameLaunchProcessorBase(GameLaunchProcessorBase nextProcessor) { this.nextProcessor = nextProcessor; }

    /// <summary>
    /// Overrides call this before using the lr field or helpers that read it. It also routes the
    /// frame's Update to this step.
    /// </summary>
    public virtual void Process(LaunchRequester lr)
    {
        this.lr = lr;
        MonoSingleton<TQMain>.Instance.GameLaunchMgr.SetCurrentProcessor(this);
    }

    public virtual void Update() { }

    /// <summary>
    /// Runs the next step inside this call, so code after it executes only once that step's Process
    /// has returned. With no next step it does nothing.
    /// </summary>
    protected void NextProcess(LaunchRequester lr) => nextProcessor?.Process(lr);

    /// <summary>
    /// Reads major and minor from a version of at least three dotted parts: "1.4.7" gives 1 and 4,
    /// while "1.4", null or "a.4.7" give false. The third part must be there but is not parsed, so
    /// it plays no role in the comparisons.
    /// </summary>
    static bool TryPair(string v, out int major, out int minor)
    {
        major = minor = 0;
        if (string.IsNullOrEmpty(v)) return false;
        var parts = v.Split('.');
        return parts.Length >= 3 && int.TryParse(parts[0], out major) && int.TryParse(parts[1], out minor);
    }

    /// <summary>
    /// Compares as numbers, not text, so 1.10 ranks above 1.9; minor counts only when the majors
    /// are equal.
    /// </summary>
    static int Compare(int aMajor, int aMinor, int bMajor, int bMinor) =>
        aMajor != bMajor ? aMajor.CompareTo(bMajor) : aMinor.CompareTo(bMinor);

    /// <summary>True when the persistent major.minor is at or above the packaged one (the name reads the other way).</summary>
    public bool IsPersistentLessThanPackageVersion(string packageVersion, string persistentVersion) =>
        TryPair(packageVersion, out var a, out var b) && TryPair(persistentVersion, out var c, out var d) && Compare(c, d, a, b) >= 0;

    /// <summary>
    /// True at or above the minimum: client 1.4.0 passes a minimum of 1.4.7, as only major and
    /// minor count. A version that cannot be read gives false, so an unknown client is treated as
    /// too old.
    /// </summary>
    public bool IsClientBiggerThanMinVersion(string minVersion, string clientVersion) =>
        TryPair(minVersion, out var a, out var b) && TryPair(clientVersion, out var c, out var d) && Compare(c, d, a, b) >= 0;

    /// <summary>
    /// Here an unreadable version gives true, the opposite of the minimum check: without a usable
    /// latest version no update is suggested.
    /// </summary>
    public bool IsClientBiggerThanLatestVersion(string latestVersion, string clientVersion) =>
        !(TryPair(latestVersion, out var a, out var b) && TryPair(clientVersion, out var c, out var d)) || Compare(c, d, a, b) >= 0;

    protected string GetFileMD5(string path) => GameLaunchUtils.GetFileMD5(path);
    protected string GetFileMD5(byte[] bytes) => GameLaunchUtils.GetFileMD5(bytes);

    protected void GetBytesAsync(string path, Action<byte[]> onComplete)
    {
        MonoSingleton<TQMain>.Instance.WebRequestMgr.Get(path, (code, req) =>
        {
            if (code == EDownloadCode.SUCCESS)
            {
                // The callback gets the body on success and null on any other code, so callers
                // must test for null.
                onComplete(req.DownloadHandler.Bytes);
                return;
            }
            onComplete(null);
            Engine.Core.Log.Warning(GetBytesFailed + req.ResponseCode);
        }, 0);
    }

    protected void QuitGame() => Engine.Platform.Application.Quit();

    /// <summary>A step report: the event "client_processor_opt" with "opt_type".</summary>
    protected static void Report(string optType, string errInfo = null)
    {
        var props = new Dictionary<string, object> { ["opt_type"] = optType };
        if (errInfo != null) props["err_info"] = errInfo;
        Post("client_processor_opt", props);
    }

    protected static void Post(string eventName, Dictionary<string, object> props)
    {
        // A failing report is logged and swallowed, so that analytics cannot stop the launch.
        try
        {
            MonoSingleton<TQMain>.Instance.SDKMgr.TQThirdReportSDKMgr.PostThinkingAnalyticsEventProperties(eventName, props);
        }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
    }

    /// <summary>Reads a gzip catalogue; none (with an error line) when the bytes are not one.</summary>
    protected static AssetBundleConfigCollection ReadCatalogue(byte[] bytes, string what)
    {
        // Unpacking and parsing share one try: broken gzip data and a broken catalogue inside good
        // gzip both come back as null.
        try { return AssetBundleConfigCollection.Create(AssetBundleConfigCollection.Decompress(bytes)); }
        catch (Exception e)
        {
            TQLog.LogError("[GameLaunch] {0} catalogue unreadable: {1}", what, e.Message);
            return null;
        }
    }
}

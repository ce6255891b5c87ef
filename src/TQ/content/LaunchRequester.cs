/*
 * Carries the launch state from step to step and outlives the single chains, so flags, catalogues
 * and lists set by one step or launch are seen by the next until something resets them. The
 * scripts register their launch-screen callbacks through the Set methods, and the steps raise them
 * through Slider, Dialog and the other internal wrappers. Those wrappers check with IsSet and run
 * through Call, so neither a missing nor a throwing callback breaks the chain. Once guards actions
 * handed to the scripts against repeated calls.
 */
using Engine;

namespace TQ;

/// <summary>The launch state shared by every step and chain, and the scripts' launch-screen callbacks.</summary>
public class LaunchRequester
{
    public bool isNewPackage;
    public bool isHotUpdate;
    public bool isAutoRepair;
    public AssetBundle firstAb;
    public string languageName;
    public bool downloadLanguage;
    public string persistentAbccVersion;
    public string curVersionTempDir;
    public TQVersionInfo versionInfo;
    public string firstChoiceCDN;
    public string backupCDN;
    public bool launchSucceed;
    public AssetBundleConfigCollection streamingAbcc;
    public AssetBundleConfigCollection persistentAbcc;
    public AssetBundleConfigCollection versionAbcc;
    public byte[] streamingData;
    public byte[] versionData;
    public List<AssetBundleConfig> preCheckMissingList = new();
    public List<string> preCheckOverList = new();
    public List<AssetBundleConfig> downloadList = new();
    public List<string> deleteList = new();
    /// <summary>
    /// Continuation of the pre-check, run through PreCheckNextProcess, which empties this field
    /// first.
    /// </summary>
    public Action preCheckNextProcessAction;

    public Action<string, string, Action<string>> FirstRequestAction { get; private set; }
    public Action<int, Action> DialogAction { get; private set; }
    public Action<int, Action, Action> DialogComplexAction { get; private set; }
    public Action HideDialogAction { get; private set; }
    public Action<int, float> UpdateSilderAction { get; private set; }
    public Action HideSliderAction { get; private set; }
    public Action OnPreCheckEnd { get; private set; }
    public Action<long> OnGetTotalLength { get; private set; }
    public Action<long> OnDownloading { get; private set; }
    public Action OnLaunchSucc { get; private set; }

    public LaunchRequester()
    {
        // First in the list of success handlers, so launchSucceed is already true when handlers
        // added later run.
        OnLaunchSucc = () => launchSucceed = true;
    }

    public void SetFirstRequestAction(Action<string, string, Action<string>> action) => FirstRequestAction = action;
    public void SetShowDialogAction(Action<int, Action> action) => DialogAction = action;
    public void SetShowDialogComplexAction(Action<int, Action, Action> action) => DialogComplexAction = action;
    public void SetHideDialogAction(Action action) => HideDialogAction = action;
    public void SetUpdateSliderAction(Action<int, float> action) => UpdateSilderAction = action;
    public void SetHideSliderAction(Action action) => HideSliderAction = action;
    public void SetPreCheckEndCallback(Action action) => OnPreCheckEnd = action;
    public void SetGetTotalLengthCallback(Action<long> action) => OnGetTotalLength = action;
    public void SetDownloadingCallback(Action<long> action) => OnDownloading = action;
    public void AddLaunchSuccCallback(Action action) => OnLaunchSucc += action;
    /// <summary>
    /// Removes every handler, including the one from the constructor that sets launchSucceed.
    /// </summary>
    public void ClearLaunchSuccCallback() => OnLaunchSucc = null;

    public void SetLanguageName(string name) => languageName = name;

    public void SetVersionInfo(string json)
    {
        // Keeps the last good answer when the new text does not parse.
        var parsed = TQVersionInfo.Parse(json);
        if (parsed != null) versionInfo = parsed;
    }

    /// <summary>Runs the pre-check's continuation; it runs once, a second call does nothing.</summary>
    public void PreCheckNextProcess()
    {
        // The field is emptied before the call, so a continuation that calls back in here finds
        // nothing to run, and one that stores a new continuation does not have it wiped
        // afterwards.
        var next = preCheckNextProcessAction;
        preCheckNextProcessAction = null;
        next?.Invoke();
    }

    // Callbacks the scripts have not set are skipped (with one warning each); a failing one is logged and
    // the chain goes on.
    internal void Slider(int stage, float fraction) { if (IsSet(UpdateSilderAction, nameof(UpdateSilderAction))) Call(() => UpdateSilderAction(stage, fraction)); }
    /// <summary>
    /// The retry action is passed to the script as it is; callers wrap it in Once where a second
    /// press must not start the work twice.
    /// </summary>
    internal void Dialog(int code, Action retry) { if (IsSet(DialogAction, nameof(DialogAction))) Call(() => DialogAction(code, retry)); }
    internal void HideDialog() { if (IsSet(HideDialogAction, nameof(HideDialogAction))) Call(HideDialogAction); }
    internal void TotalLength(long n) { if (IsSet(OnGetTotalLength, nameof(OnGetTotalLength))) Call(() => OnGetTotalLength(n)); }
    internal void Downloading(long n) { if (IsSet(OnDownloading, nameof(OnDownloading))) Call(() => OnDownloading(n)); }

    /// <summary>
    /// Names of callbacks already warned about, kept for the life of the requester: a slider
    /// callback left unset is skipped on each call but logged once.
    /// </summary>
    readonly HashSet<string> warnedUnset = new();

    /// <summary>Whether a script callback is set; the first skip of each one is logged as a warning.</summary>
    internal bool IsSet(Delegate callback, string name, string consequence = null)
    {
        if (callback != null) return true;
        bool first;
        // Add returns true only for a name not seen before; the lock keeps that correct when
        // callbacks are raised from several threads.
        lock (warnedUnset) first = warnedUnset.Add(name);
        if (first) TQLog.LogWarning("[GameLaunch] the launch callback {0} is not set: {1}", name, consequence ?? "skipped");
        return false;
    }

    internal static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
    }

    /// <summary>An action that runs its body the first time it is called and never again.</summary>
    internal static Action Once(Action body)
    {
        // Each call to Once gets its own counter, captured by the returned action. Exchange sets
        // it and returns the old value in one step, so of two simultaneous calls only one sees 0.
        // The counter is set before the body runs, so a body that throws is not run again. Two
        // buttons wrapped separately do not block each other.
        int done = 0;
        return () => { if (Interlocked.Exchange(ref done, 1) == 0) body(); };
    }

    internal static Action<T> Once<T>(Action<T> body)
    {
        int done = 0;
        // The first call's argument is the one used; later arguments are dropped.
        return x => { if (Interlocked.Exchange(ref done, 1) == 0) body(x); };
    }
}

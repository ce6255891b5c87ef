/*
 * Owns the shared LaunchRequester and starts a launch by building a chain of steps and calling
 * Process on the first. Each step holds the next one and registers itself here as the current
 * step, so the frame's Update reaches whichever step is running. The four Launch methods differ in
 * where they enter the chain and in what they set on the requester beforehand. Init has to run
 * before any of them, as it creates the requester.
 */
using Engine;

namespace TQ;

/// <summary>Builds the launch chains, starts their first step and forwards the frame to the current step.</summary>
public class GameLaunchManager : ManagerBase
{
    public static GameLaunchManager instance;

    public LaunchRequester LaunchRequester { get; private set; }
    public int LaunchTimes { get; private set; }
    public bool LoadedFirstAb;
    GameLaunchProcessorBase currentProcessor;

    public static GameLaunchManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new GameLaunchManager();
        return instance;
    }

    public override void SetMono(Behaviour mono) => this.mono = mono;

    public override void Init()
    {
        LaunchRequester = new LaunchRequester();
        LaunchTimes = 0;
    }

    /// <summary>
    /// No step is current before the first launch or after a step has been set to null; the frame
    /// then does nothing here.
    /// </summary>
    public override void Update() => currentProcessor?.Update();

    public GameLaunchProcessorBase CurrentProcessor => currentProcessor;

    public void SetCurrentProcessor(GameLaunchProcessorBase step) => currentProcessor = step;

    /// <summary>
    /// Builds new steps on each call, so fields kept in a step do not carry over between launches;
    /// what must survive lives in the requester. The last step gets null as its next, which ends
    /// the chain.
    /// </summary>
    static GameLaunchProcessorBase UpdateChain() =>
        new OnGetVersionProcessor(new CalculateDiffProcessor(new DownloadUpdateProcessor(new FixUpProcessor(new LaunchSuccProcessor(null)))));

    /// <summary>The full chain: prepare, first bundle, pre-check, version, update, fix-up, game.</summary>
    public void LaunchGame()
    {
        LaunchTimes++;
        TQMain.IsStandAlone = false;
        var first = new PrepareProcessor(new FirstABProcessor(new PreCheckProcessor(new RequestVersionProcessor(UpdateChain()))));
        first.Process(LaunchRequester);
    }

    public void LaunchForLogin(string versionJson)
    {
        LaunchTimes++;
        // An answer that does not parse leaves the previous versionInfo in place, and the chain
        // then runs on that one.
        LaunchRequester.SetVersionInfo(versionJson);
        UpdateChain().Process(LaunchRequester);
    }

    public void LaunchForRelogin(string versionJson)
    {
        LaunchTimes++;
        LaunchRequester.SetVersionInfo(versionJson);
        new FirstABProcessor(UpdateChain()).Process(LaunchRequester);
    }

    public void LaunchForLanguage(string language)
    {
        LaunchTimes++;
        // The content version may well be unchanged here, and OnGetVersionProcessor then chooses a
        // content server only if this flag or isAutoRepair is set. The installed catalogue stands
        // in as the target one, since no new catalogue is downloaded in that case.
        LaunchRequester.isHotUpdate = true;
        LaunchRequester.versionAbcc = LaunchRequester.persistentAbcc;
        new FirstABProcessor(UpdateChain()).Process(LaunchRequester);
    }

    public bool IsNetworkReachability() => Engine.Platform.Application.InternetReachability != 0;

    public bool IsWifi() => Engine.Platform.Application.InternetReachability == 2;

    public bool IsVersionWhiteList()
    {
        TQPlatform.IsPublishChannel();
        return false;
    }

    public AssetBundle GetFirstAB() => LaunchRequester?.firstAb;

    public string GetCurrentVersion() => LaunchRequester?.persistentAbcc?.version ?? "";

    public void QuitGame() => Engine.Platform.Application.Quit();

    public static string ForJustice(string text) => Utils.ForJustice(text);

    /// <summary>App-tracking prompt; there is none on this platform.</summary>
    public void ShowIOSATTrack() { }
}

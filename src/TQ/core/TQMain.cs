/*
 * Builds and drives the managers from one scene component. Init registers the engine-side parts,
 * makes managerList and launches the game. A manager comes to life when its property is first
 * read: the property creates it, does its setup and adds it to the list. Update, LateUpdate and
 * OnDestroy walk that list in the order of adding, so the order of first use also shapes the order
 * of updates and destruction. The static flags and times do not belong to the component;
 * SystemState.Stop resets them at the end of a run.
 */
using Engine;

namespace TQ;

/// <summary>
/// The root of the system: owns the manager list, makes every shared manager on first use, drives them
/// every frame and late in every frame, and destroys them with itself.
/// </summary>
public class TQMain : MonoSingleton<TQMain>
{
    /// <summary>
    /// Null until Init has run; the walks, OnDestroy and the application callbacks treat null as
    /// nothing to do.
    /// </summary>
    public List<ManagerBase> managerList;

    public const int CLIENT_VERSION = 3;
    public static bool IsStandAlone = false;
    public static bool IsShenhe = false;
    public static bool IsWhite = false;
    public static bool IsGotServerTime = false;
    public const string FILE_HEAD = "xig_scjo_xopq";
    public const string FILE_HEAD_BASE64 = "Jk6wS4SneEEagLNnJ";
    public static long ServerTime = 0;
    public static long DifferenceTime = 0;

    GameLaunchManager gameLaunchMgr;
    LuaManager luaMgr;
    LoomManager loomMgr;
    PoolManager poolMgr;
    TQTouchManager touchMgr;
    RenderManager renderMgr;
    ResourceManager resMgr;
    NetManager netMgr;
    TQWebRequestManager webRequestMgr;
    OneShotManager oneShotManager;
    SoundManager soundManager;
    TaskManager taskMgr;
    BIReport biReport;
    SDKManager sdkMgr;
    BattleManager battleMgr;
    TQParseClientManager parseClientMgr;
    URPManager urpMgr;

    public override void Init()
    {
        base.Init();
        // Registration comes before the first manager is made, so the shaders, prefab components
        // and state service are known when the game launches.
        TQModule.Register();
        Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Http.HttpLog.Level = Engine.Http.HttpLogLevel.None;
        // Must precede the GameLaunchMgr read below: Add skips a null list, and a manager made
        // then would never be updated or destroyed by the walks.
        managerList = new List<ManagerBase>();
        TQLog.Log("[TQMain] root created on {0}", Engine.Platform.Application.Identifier);
        GameLaunchMgr.LaunchGame();
    }

    public void InitMgrs() => managerList = new List<ManagerBase>();

    /// <summary>
    /// Launches again through the same GameLaunchManager, since the property returns the one it
    /// has.
    /// </summary>
    public void StartGame() => GameLaunchMgr.LaunchGame();

    public void Destroy() => Destroy(SceneObject);

    /// <summary>Scrambles a text into the format that <c>GameLaunchManager.ForJustice</c> reads.</summary>
    public static string ForFree(string str) => Utils.ForFree(str);

    public static void SetServerTime(long serverTime)
    {
        ServerTime = serverTime;
        // Holds the engine's running time at the moment of the call, not a difference between
        // clocks. Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        DifferenceTime = (long)Math.Round((double)Time.RealtimeSinceStartup, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Called last by each property, so a manager whose Init throws is not in the list. The logged
    /// name is the declared type T, taken from the field passed in.
    /// </summary>
    T Add<T>(T manager) where T : ManagerBase
    {
        managerList?.Add(manager);
        TQLog.Log("[TQMain] manager made: {0}", typeof(T).Name);
        return manager;
    }

    public GameLaunchManager GameLaunchMgr
    {
        get
        {
            if (gameLaunchMgr != null) return gameLaunchMgr;
            // The field is set before Init, so code that reads this property during Init gets the
            // same object instead of making a second one. A manager first used inside that Init
            // finishes earlier and stands ahead of this one in the list.
            gameLaunchMgr = GameLaunchManager.Create();
            gameLaunchMgr.Init();
            return Add(gameLaunchMgr);
        }
    }

    public LuaManager LuaMgr
    {
        get
        {
            if (luaMgr != null) return luaMgr;
            luaMgr = LuaManager.Create();
            // SetMono hands over this root before Init, so Init can already rely on it.
            luaMgr.SetMono(this);
            luaMgr.Init();
            return Add(luaMgr);
        }
    }

    public LoomManager LoomMgr
    {
        get
        {
            if (loomMgr != null) return loomMgr;
            loomMgr = LoomManager.Create();
            loomMgr.SetMono(this);
            loomMgr.Init();
            return Add(loomMgr);
        }
    }

    /// <summary>
    /// No Init call here: creating and adding is all the setup this property does.
    /// </summary>
    public PoolManager PoolMgr
    {
        get
        {
            if (poolMgr != null) return poolMgr;
            poolMgr = PoolManager.Create();
            return Add(poolMgr);
        }
    }

    public TQTouchManager TouchMgr
    {
        get
        {
            if (touchMgr != null) return touchMgr;
            touchMgr = TQTouchManager.Create();
            return Add(touchMgr);
        }
    }

    public RenderManager RenderMgr
    {
        get
        {
            if (renderMgr != null) return renderMgr;
            renderMgr = RenderManager.Create();
            renderMgr.SetMono(this);
            return Add(renderMgr);
        }
    }

    public ResourceManager ResMgr
    {
        get
        {
            if (resMgr != null) return resMgr;
            resMgr = ResourceManager.Create();
            resMgr.Init();
            return Add(resMgr);
        }
    }

    public NetManager NetMgr
    {
        get
        {
            if (netMgr != null) return netMgr;
            netMgr = NetManager.Create();
            return Add(netMgr);
        }
    }

    public TQWebRequestManager WebRequestMgr
    {
        get
        {
            if (webRequestMgr != null) return webRequestMgr;
            webRequestMgr = TQWebRequestManager.Create();
            return Add(webRequestMgr);
        }
    }

    /// <summary>
    /// TQEventBase.RemoveListener queues its clean-up through this property, so removing a listener
    /// from an event may be what makes this manager.
    /// </summary>
    public OneShotManager OneShotManager
    {
        get
        {
            if (oneShotManager != null) return oneShotManager;
            oneShotManager = OneShotManager.Create();
            oneShotManager.Init();
            return Add(oneShotManager);
        }
    }

    public SoundManager SoundManager
    {
        get
        {
            if (soundManager != null) return soundManager;
            soundManager = SoundManager.Create();
            // Init builds the scene object with the audio listener, so the first read of this
            // property already changes the scene.
            soundManager.Init();
            return Add(soundManager);
        }
    }

    public TaskManager TaskMgr
    {
        get
        {
            if (taskMgr != null) return taskMgr;
            taskMgr = TaskManager.Create();
            taskMgr.Init();
            // Here the root is handed over after Init, unlike in LuaMgr, so Init cannot count on
            // it.
            taskMgr.SetMono(this);
            return Add(taskMgr);
        }
    }

    public BIReport BIReport
    {
        get
        {
            if (biReport != null) return biReport;
            biReport = BIReport.Create();
            biReport.Init();
            return Add(biReport);
        }
    }

    public SDKManager SDKMgr
    {
        get
        {
            if (sdkMgr != null) return sdkMgr;
            sdkMgr = SDKManager.Create();
            sdkMgr.Init();
            return Add(sdkMgr);
        }
    }

    public BattleManager BattleMgr
    {
        get
        {
            if (battleMgr != null) return battleMgr;
            battleMgr = BattleManager.Create();
            battleMgr.SetMono(this);
            battleMgr.Init();
            return Add(battleMgr);
        }
    }

    public TQParseClientManager ParseClientMgr
    {
        get
        {
            if (parseClientMgr != null) return parseClientMgr;
            parseClientMgr = TQParseClientManager.Create();
            parseClientMgr.SetMono(this);
            parseClientMgr.Init();
            return Add(parseClientMgr);
        }
    }

    public URPManager URPMgr
    {
        get
        {
            if (urpMgr != null) return urpMgr;
            urpMgr = URPManager.Create();
            urpMgr.Init();
            return Add(urpMgr);
        }
    }

    // The walks read the count once, so a manager made during a walk joins the next one; each manager's
    // call is guarded so one failing manager does not stop the others or the frame.
    public override void Update() => Walk(m => m.Update());

    /// <summary>
    /// A separate walk with its own count: a manager made during Update's walk misses that walk but
    /// gets this one in the same frame.
    /// </summary>
    public override void LateUpdate() => Walk(m => m.LateUpdate());

    void Walk(Action<ManagerBase> call)
    {
        var list = managerList;
        if (list == null) return;
        int n = list.Count;
        // The second test covers a list that shrinks during the walk. If five managers are listed
        // and the call at index 2 empties the list, the loop ends instead of reading index 3.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            try { call(list[i]); }
            catch (Exception e) { Engine.Core.Log.Exception(e); }
        }
    }

    public override void OnDestroy()
    {
        var list = managerList;
        if (list == null) return;
        // Managers are destroyed while still listed and the list is emptied afterwards, so a
        // second OnDestroy finds nothing to destroy.
        Walk(m => m.Destroy());
        list.Clear();
    }

    public override void OnApplicationPause(bool paused)
    {
        // Reads the field, not LuaMgr, so a pause never creates the Lua manager. The call is
        // outside Walk, so its exceptions are not caught here.
        if (luaMgr != null && managerList != null) luaMgr.OnApplicationPause(paused);
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (luaMgr != null && managerList != null) luaMgr.OnApplicationFocus(focused);
    }

    public override void OnApplicationQuit()
    {
        if (managerList == null) return;
        // The Lua manager hears of the quit before the scene object is destroyed, while the
        // managers are still in place.
        if (luaMgr != null) luaMgr.OnApplicationQuit();
        Destroy(SceneObject);
    }
}

namespace TQ;

/// <summary>Resets the launch state, installs the catalogue and starts the game's main script.</summary>
public class LaunchSuccProcessor : GameLaunchProcessorBase
{
    public LaunchSuccProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        base.Process(lr);
        lr.isAutoRepair = lr.isNewPackage = lr.isHotUpdate = false;
        lr.versionAbcc = null;
        lr.versionData = null;
        lr.streamingData = null;
        lr.preCheckMissingList.Clear();
        lr.preCheckOverList.Clear();
        lr.deleteList.Clear();
        lr.downloadList.Clear();
        var root = MonoSingleton<TQMain>.Instance;
        root.ResMgr.SetAbConfigCollection(lr.persistentAbcc);
        root.ResMgr.ReloadManifest();
        root.LuaMgr.ClearCache();
        int damaged = InstalledBundleCheck.DamagedFound;
        bool failed = false;
        try { root.LuaMgr.InitGame(lr.OnLaunchSucc); }
        catch (Engine.Scripting.LuaException e)
        {
            TQLog.LogError("[GameLaunch] the main script failed: {0}", e.Message);
            failed = true;
        }
        root.GameLaunchMgr.SetCurrentProcessor(null);
        if (failed && InstalledBundleCheck.DamagedFound != damaged)
        {
            // The game could not start on damaged content, now removed: the chain runs again and repairs it.
            TQLog.LogWarning("[GameLaunch] the game did not start on damaged content; launching again to repair it");
            root.GameLaunchMgr.LaunchGame();
        }
    }
}

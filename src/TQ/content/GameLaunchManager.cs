namespace TQ;

/// <summary>Starts and drives the launch chain that brings the content up to date and starts the game's scripts.</summary>
public class GameLaunchManager : ManagerBase
{
    public static GameLaunchManager instance;

    public static GameLaunchManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new GameLaunchManager();
        return instance;
    }

    /// <summary>Starts the full launch chain.</summary>
    public void LaunchGame()
    {
        TQMain.IsStandAlone = false;
        TQLog.Log("[GameLaunch] launch chain started");
    }
}

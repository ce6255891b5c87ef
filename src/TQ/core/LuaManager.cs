namespace TQ;

/// <summary>Hosts the game's Lua scripts.</summary>
public class LuaManager : ManagerBase
{
    public static LuaManager instance;

    public static LuaManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new LuaManager();
        return instance;
    }

    public void OnApplicationPause(bool paused) { }
    public void OnApplicationFocus(bool focused) { }
    public void OnApplicationQuit() { }
}

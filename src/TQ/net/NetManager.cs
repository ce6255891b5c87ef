namespace TQ;

/// <summary>The script-facing game-server network service.</summary>
public class NetManager : ManagerBase
{
    public static NetManager instance;

    public static NetManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new NetManager();
        instance.Init();
        return instance;
    }
}

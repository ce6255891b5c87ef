namespace TQ;

/// <summary>Object and class pools.</summary>
public class PoolManager : ManagerBase
{
    public static PoolManager instance;

    public static PoolManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new PoolManager();
        instance.Init();
        return instance;
    }
}

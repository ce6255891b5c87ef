namespace TQ;

/// <summary>The render pipeline's camera stack.</summary>
public class URPManager : ManagerBase
{
    public static URPManager instance;

    public static URPManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new URPManager();
        return instance;
    }
}

namespace TQ;

/// <summary>Hub of the platform SDK managers.</summary>
public class SDKManager : ManagerBase
{
    public static SDKManager instance;

    public static SDKManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new SDKManager();
        return instance;
    }

    public override void Destroy() => instance = null;
}

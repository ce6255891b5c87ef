namespace TQ;

/// <summary>Web requests with completion on the main thread.</summary>
public class TQWebRequestManager : ManagerBase
{
    public static TQWebRequestManager instance;

    public static TQWebRequestManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQWebRequestManager();
        return instance;
    }
}

namespace TQ;

/// <summary>The REST backend client.</summary>
public class TQParseClientManager : ManagerBase
{
    public static TQParseClientManager instance;

    public static TQParseClientManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQParseClientManager();
        return instance;
    }
}

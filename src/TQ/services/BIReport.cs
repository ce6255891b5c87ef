namespace TQ;

/// <summary>Business-intelligence reports.</summary>
public class BIReport : ManagerBase
{
    public static BIReport instance;

    public static BIReport Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new BIReport();
        return instance;
    }

    public override void Destroy() => instance = null;
}

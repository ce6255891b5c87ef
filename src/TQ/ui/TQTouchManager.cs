namespace TQ;

/// <summary>Tracks fingers and gestures.</summary>
public class TQTouchManager : ManagerBase
{
    public static TQTouchManager instance;

    public static TQTouchManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQTouchManager();
        instance.Init();
        return instance;
    }
}

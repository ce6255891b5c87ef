namespace TQ;

/// <summary>Music and sound effects.</summary>
public class SoundManager : ManagerBase
{
    public static SoundManager instance;

    public static SoundManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new SoundManager();
        return instance;
    }
}

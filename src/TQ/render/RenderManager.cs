namespace TQ;

/// <summary>Shared materials, captures and post-effect switching.</summary>
public class RenderManager : ManagerBase
{
    public static RenderManager instance;

    public static RenderManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new RenderManager();
        instance.Init();
        return instance;
    }
}

namespace TQ;

/// <summary>Catalogue, manifest and the asset and bundle loader.</summary>
public class ResourceManager : ManagerBase
{
    public static ResourceManager instance;

    public static ResourceManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new ResourceManager();
        return instance;
    }
}

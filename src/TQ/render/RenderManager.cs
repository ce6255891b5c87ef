namespace TQ;

/// <summary>Shared materials, captures and post-effect switching.</summary>
public class RenderManager : ManagerBase
{
    Material uiDefaultMat;

    public static RenderManager instance;

    public const string UIDefaultShader = "TQ/UI/Default";

    public static RenderManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new RenderManager();
        instance.Init();
        return instance;
    }

    // ---- shared materials, each made on first read and again after the engine destroyed it ----

    static Material Get(ref Material field, string shaderName)
    {
        if (field is null || !field.Alive) field = new Material(Shader.Find(shaderName));
        return field;
    }

    public Material UIDefaultMat => Get(ref uiDefaultMat, UIDefaultShader);
}

using Engine;

namespace TQ;

/// <summary>
/// Hub of the platform SDK managers: puts their components and the KCP room link on the object
/// "SDKManager" (which the native layer addresses), keeps it across scene loads, starts the ad mediation
/// and, where the edition asks for it, the consent flow.
/// </summary>
public class SDKManager : ManagerBase
{
    public const string OBJECT_NAME = "SDKManager";

    public static SDKManager instance;

    public TQNativeSDKManager TQNativeSDKMgr { get; private set; }
    public TQLoginSDKManager TQLoginSDKMgr { get; private set; }
    public TQRuAdSDKManager TQRuAdSDKMgr { get; private set; }
    public TQThirdReportSDKManager TQThirdReportSDKMgr { get; private set; }
    public TQKcpClient KcpClient { get; private set; }
    public NotificationSDKManager NotificationSDKMgr { get; private set; }

    public static SDKManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new SDKManager();
        return instance;
    }

    public override void Init()
    {
        base.Init();
        var go = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
        TQNativeSDKMgr = go.AddComponent<TQNativeSDKManager>();
        TQLoginSDKMgr = go.AddComponent<TQLoginSDKManager>();
        TQRuAdSDKMgr = go.AddComponent<TQRuAdSDKManager>();
        TQThirdReportSDKMgr = go.AddComponent<TQThirdReportSDKManager>();
        KcpClient = go.AddComponent<TQKcpClient>();
        MonoSingleton<AdManager>.Instance.Init("");
        EngineObject.KeepAcrossSceneLoads(go);
        if (TQPlatform.IsSupportGDPR()) TQMain.Instance.SDKMgr.TQNativeSDKMgr.InitGDPR();
    }

    public override void Destroy()
    {
        base.Destroy();
        instance = null;
    }

    public string GetLanguage() => NativeUtils.GetLanguageAndCountry();
    public string GetTimeZone() => NativeUtils.GetTimeZone();
}

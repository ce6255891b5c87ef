namespace TQ;

/// <summary>
/// The system's state that lives in statics because scripts reach it by those names: the managers' one
/// instances, the sliders waiting for their atlas, the edition and the touch switch. A run starts with none of
/// it, and a stop forgets it.
/// </summary>
internal sealed class SystemState : IEngineService
{
    public static readonly SystemState Service = new();

    SystemState() { }

    public void Start(RuntimeOptions options) { }

    public void Stop()
    {
        GameLaunchManager.instance = null;
        LuaManager.instance = null;
        LoomManager.instance = null;
        PoolManager.instance = null;
        TQTouchManager.instance = null;
        RenderManager.instance = null;
        ResourceManager.instance = null;
        NetManager.instance = null;
        SocketManager.instance = null;
        TQWebRequestManager.instance = null;
        OneShotManager.instance = null;
        SoundManager.instance = null;
        TaskManager.instance = null;
        BIReport.instance = null;
        SDKManager.instance = null;
        BattleManager.instance = null;
        TQParseClientManager.instance = null;
        URPManager.instance = null;
        TimeLineManager.instance = null;
        AssetBundleObject.fullpathDict.Clear();
        TQSlider.ForgetTracked();
        TQPlatform.identifier = "";
        UITouchEvent.disableClickEvent = false;
    }
}

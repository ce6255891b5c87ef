namespace TQ;

/// <summary>
/// The system's state that lives in statics because scripts reach it by those names: the managers' one
/// instances, the sliders waiting for their atlas, the edition, the root's flags and server time, the touch switch,
/// what the native SDKs reported and the callbacks scripts left with them. A run starts with none of it, and a stop forgets it.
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
        AssetObjectBase.IdIndex = 0;
        CharacterSpineHelper.AnimationName.Clear();
        TQSlider.ForgetTracked();
        TQFingerSnapshot.InactiveSnapshots.Clear();
        TQPlatform.identifier = "";
        TQMain.IsStandAlone = false;
        TQMain.IsShenhe = false;
        TQMain.IsWhite = false;
        TQMain.IsGotServerTime = false;
        TQMain.ServerTime = 0;
        TQMain.DifferenceTime = 0;
        UITouchEvent.disableClickEvent = false;

        // A callback from a closed script state must not be called by the next run.
        TQUMPManager.luaCallback = null;
        TQUMPManager.IsUMPFinish = false;
        TQUMPManager.UMPState = 0;
        AppsFlyerObjectScript.AFConversionData = "";
        AppsFlyerObjectScript.IsGetConversionDataOver = false;
        AppsFlyerObjectScript.AFAttributionData = "";
        AppsFlyerObjectScript.IsGetAppOpenAttributionOver = false;
        AppsFlyerObjectScript.IsGetAFOnRequestResponse = false;
        AppsFlyerObjectScript.AFOnRequestResponseStatusCode = 0;
        AppsFlyerObjectScript.AFOnRequestResponseErrorDescription = "";
    }
}

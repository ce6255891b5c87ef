using Engine;

namespace TQ;

/// <summary>Rewarded and full-screen ads that the native layer serves through its AdMob calls.</summary>
public class TQAdmobSDKManager : Behaviour
{
    public Action<int> luaShowCallback;
    public Action<int> luaLoadedCallback;
    public Action<int, string> luaEarnedRewardCallback;
    public bool AdLoaded;
    public bool AdInitialized;

    static TQNativeSDKManager Bridge => TQMain.Instance.SDKMgr.TQNativeSDKMgr;

    public override void Start() => Init();

    public void Init() => Bridge.InitAdmobRewardedVideo();
    public void ShowFullScreenAds() => Bridge.ShowFullScreenAds();
    public void TryLoadRewardedAd() => Bridge.TryLoadRewardedAd();
    public void SetAdPlacement(string placement) => Bridge.SetAdPlacement(placement);

    public void SetAdShowCallback(Action<int> callback) => luaShowCallback = callback;
    public void SetAdLoadedCallback(Action<int> callback) => luaLoadedCallback = callback;
    public void SetAdEarnedRewardCallback(Action<int, string> callback) => luaEarnedRewardCallback = callback;

    public void ShowFullScreenAdFinish(int code) => luaShowCallback?.Invoke(code);

    public void AdLoadedFinish(int code)
    {
        if (code == 0) AdLoaded = true;
        luaLoadedCallback?.Invoke(code);
    }

    public void EarnedRewardFinish(int code, string result) => luaEarnedRewardCallback?.Invoke(code, result);
}

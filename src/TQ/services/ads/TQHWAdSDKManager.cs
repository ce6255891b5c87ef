using Engine;

namespace TQ;

/// <summary>Rewarded and full-screen ads that the native layer serves through its HW calls.</summary>
public class TQHWAdSDKManager : Behaviour
{
    public Action<int> luaShowCallback;
    public Action<int> luaLoadedCallback;
    public Action<int, string> luaEarnedRewardCallback;
    public bool AdLoaded;
    public bool AdInitialized;

    static TQNativeSDKManager Bridge => TQMain.Instance.SDKMgr.TQNativeSDKMgr;

    public override void Start() => Init();

    public void Init() => Bridge.InitHWAdRewardedVideo();
    public void ShowFullScreenAds() => Bridge.ShowHWFullScreenAds();
    public void TryLoadRewardedAd() => Bridge.TryLoadHWRewardedAd();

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

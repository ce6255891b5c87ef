using Engine;

namespace TQ;

/// <summary>
/// What the two native ad facades share: the scripts' delegates, the load flag, and the result entries
/// that pass the native layer's codes on unchanged. No delegate is cleared after a call.
/// </summary>
public abstract class NativeAdFacade : Behaviour
{
    public Action<int> luaShowCallback;
    public Action<int> luaLoadedCallback;
    public Action<int, string> luaEarnedRewardCallback;
    public bool AdLoaded;
    public bool AdInitialized;

    protected static TQNativeSDKManager Bridge => TQMain.Instance.SDKMgr.TQNativeSDKMgr;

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

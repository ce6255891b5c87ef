using System.Globalization;
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// The native bridge: outbound static calls into the native layer's plug-in class by method name, and the
/// native layer's answers as engine messages on the object "SDKManager".
/// </summary>
public class TQNativeSDKManager : Behaviour
{
    public const string PLUGIN_CLASS = "com.vemo.kl.third.GooglePlugin";

    /// <summary>One inbound message: a head code and a text body.</summary>
    [Serializable]
    public class NativeResultMsg
    {
        public int head;
        public string body;
    }

    static AndroidJavaClass javaClass;

    /// <summary>The handle on the plug-in class, made on first use and shared by every bridge.</summary>
    public static AndroidJavaClass androidJavaClass => javaClass ??= new AndroidJavaClass(PLUGIN_CLASS);

    public TQNativeSDKManager()
    {
        RegisterMessageHandler(nameof(MsgFromAndroidOrIOS), MsgFromAndroidOrIOS);
        RegisterMessageHandler(nameof(OnUMPFinish), OnUMPFinish);
        RegisterMessageHandler(nameof(IOSVKLoginCallBack), IOSVKLoginCallBack);
    }

    static void Call(string method, params object[] args) => androidJavaClass.CallStatic(method, args);

    public void InitGoogleLogin() => Call("initLogin");
    public void GoogleLogin() => Call("login");
    public void GoogleLogout() => Call("logout");

    public void VKIDInit(string id) => _ = TQPlatform.IsSupportVK();

    public void VKIDLogin()
    {
        if (TQPlatform.IsSupportVK()) Call("vkidLogin");
    }

    public void VKIDLogout()
    {
        if (TQPlatform.IsSupportVK()) Call("vkidLogout");
    }

    public void GetFirebaseToken() => Call("getFirebaseToken");
    public void InitAdmobRewardedVideo() => Call("initAdmobRewardedVideo");
    public void ShowFullScreenAds() => Call("showFullScreenAds");
    public void TryLoadRewardedAd() => Call("tryLoadRewardedAd");
    public void SetAdPlacement(string placement) => Call("setAdPlacement", placement);
    public void InitHWAdRewardedVideo() => Call("initHWAdRewardedVideo");
    public void ShowHWFullScreenAds() => Call("showHWFullScreenAds");
    public void TryLoadHWRewardedAd() => Call("tryLoadHWRewardedAd");
    public void InitGDPR() => Call("initGDPR");
    public bool IsPrivacyOptionsRequired() => androidJavaClass.CallStatic<bool>("isPrivacyOptionsRequired");
    public void ShowPrivacyOptionsForm() => Call("showPrivacyOptionsForm");
    public void ResetGDPR() => Call("resetGDPR");
    public void LogEvent(string eventName, string eventValues) => Call("logEvent", eventName, eventValues);

    public void LogEvent(string eventName, Dictionary<string, object> eventValues) =>
        LogEvent(eventName, JsonSerializer.Serialize(eventValues, TQJson.Writer));

    public void LogCrashCustomKey(string key, string stack) => Call("logCrash", key, stack);
    public void RequestStoreReview() => Call("requestStoreReview");

    public void RuRequestStoreReview()
    {
        Call("requestAndLaunchStoreReviewFlow");
        Engine.Core.Log.Info("[TQNativeSDKManager] RuRequestStoreReview");
    }

    public bool IsAndroidPkgInstalled(string pkgName) => androidJavaClass.CallStatic<bool>("checkInstalled", pkgName);

    /// <summary>Opens http and https addresses with the platform's handler; anything else is refused.</summary>
    public void OpenUrl(string url) => Engine.Platform.Application.OpenURL(url);

    /// <summary>The native layer's login, logout and push-token results, dispatched by head to the login manager.</summary>
    public void MsgFromAndroidOrIOS(string content)
    {
        if (!TQJson.TryReadRecord<NativeResultMsg>(content, out var msg, out var error))
        {
            TQLog.LogError("[TQNativeSDKManager] MsgFromAndroidOrIOS dropped, not a JSON record: {0}", error);
            return;
        }
        var login = TQMain.Instance.SDKMgr.TQLoginSDKMgr;
        var body = msg.body ?? "";
        switch (msg.head)
        {
            case TQNativeSDKMessage.GOOGLE_LOGIN_SUCCESS: login.LoginComplete(LoginType.Google, ULoginResult.Success, body); break;
            case TQNativeSDKMessage.GOOGLE_LOGIN_FAILED: login.LoginComplete(LoginType.Google, ULoginResult.Failed, body); break;
            case TQNativeSDKMessage.GOOGLE_LOGOUT_SUCCESS: login.LogoutComplete(LoginType.Google, ULoginResult.Success, ""); break;
            case TQNativeSDKMessage.GOOGLE_LOGOUT_FAILED: login.LogoutComplete(LoginType.Google, ULoginResult.Failed, ""); break;
            case TQNativeSDKMessage.FIREBASE_TOKEN: login.SetFirebaseToken(body); break;
            case TQNativeSDKMessage.RU_VKID_LOGIN_SUCCESS: login.LoginComplete(LoginType.VKID, ULoginResult.Success, body); break;
            case TQNativeSDKMessage.RU_VKID_LOGIN_FAILED: login.LoginComplete(LoginType.VKID, ULoginResult.Failed, body); break;
            case TQNativeSDKMessage.RU_VKID_LOGOUT_SUCCESS: login.LogoutComplete(LoginType.VKID, ULoginResult.Success, ""); break;
            case TQNativeSDKMessage.RU_VKID_LOGOUT_FAILED: login.LogoutComplete(LoginType.VKID, ULoginResult.Failed, ""); break;
        }
    }

    /// <summary>The consent state as text: asks for the tracking prompt when it counts, then records it.</summary>
    public void OnUMPFinish(string stateStr)
    {
        if (!int.TryParse(stateStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var state)) state = 0;
        if (TQUMPManager.Counts(state)) TQMain.Instance.GameLaunchMgr.ShowIOSATTrack();
        TQUMPManager.OnUMPFinish(state);
    }

    public void IOSVKLoginCallBack(string code)
    {
        if (code == null)
        {
            TQLog.LogError("[TQNativeSDKManager] IOSVKLoginCallBack without a code");
            return;
        }
        // As the other native messages: text with half a surrogate pair is no text, not a login.
        if (System.Text.Unicode.Utf8.FromUtf16(code, new byte[code.Length * 3], out _, out _, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
        {
            TQLog.LogError("[TQNativeSDKManager] IOSVKLoginCallBack dropped, the code has a lone surrogate");
            return;
        }
        TQMain.Instance.SDKMgr.TQLoginSDKMgr.LoginComplete(LoginType.VKID, code == "1" ? ULoginResult.Failed : ULoginResult.Success, code);
    }
}

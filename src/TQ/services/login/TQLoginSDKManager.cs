/*
 * Sits between the scripts and the identity providers and remembers the resulting session. Login
 * and Logout start a provider's flow; its result returns later through LoginComplete or
 * LogoutComplete, which update SDKLogin and pass the scripts a result code with a JSON text.
 * Scripts must set the matching callback before starting a flow, since a result without one is not
 * kept for later. SetAccountInfo stores the server's token, which the account login requests read
 * to choose their path.
 */
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// The scripts' entry to account login: starts and ends provider logins (Facebook through the social SDK
/// wrapper, Google and VK ID through the native bridge), hands each result to the scripts as JSON, keeps the
/// login server's account record and its token, and the device's push token.
/// </summary>
public partial class TQLoginSDKManager : Behaviour, IULoginListener
{
    public const string LOGIN_TOKEN = "LOGIN_TOKEN";
    public const string SDK_LOGIN_TYPE = "SDK_LOGIN_TYPE";

    public int AccountLoginSeq;
    public Action<int, string> luaLoginCallback;
    public Action<int, string> luaLogoutCallback;
    public Action<int, string> luaBindCallback;
    public Action<bool, string> luaServerListCallback;
    public Action<bool, string> luaAccountLoginCallback;
    public Action<bool, string> luaAccountChangeCallback;
    public FacebookSdk FBSdk;
    public TQAccountInfo accountInfo;
    public string firebaseToken = "";
    public Action<string> luaFirebaseTokenCallback;

    /// <summary>
    /// Follows provider results only: a successful login sets it, a successful logout or Start
    /// clears it, and a failed or cancelled attempt leaves it as it was.
    /// </summary>
    public bool SDKLogin { get; private set; }

    public TQLoginSDKManager()
    {
        FBSdk = new FacebookSdk();
    }

    static TQNativeSDKManager Bridge => TQMain.Instance.SDKMgr.TQNativeSDKMgr;

    public override void OnCreate()
    {
        if (TQPlatform.IsSupportFB())
        {
            // Init reports nothing to the listener, so assigning it afterwards loses no result; it
            // must be in place before the first Login or Logout.
            FBSdk.Init();
            FBSdk.listener = this;
        }
        if (TQPlatform.IsSupportVK()) Bridge.VKIDInit("");
    }

    public override void Start()
    {
        SDKLogin = false;
        InitListener();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (TQPlatform.IsSupportFB()) FBSdk.OnApplicationPause(paused);
    }

    public void InitListener() => Bridge.InitGoogleLogin();

    public void SetLuaLoginCallback(Action<int, string> cb) => luaLoginCallback = cb;
    public void SetLuaLogoutCallback(Action<int, string> cb) => luaLogoutCallback = cb;
    public void SetLuaBindCallback(Action<int, string> cb) => luaBindCallback = cb;
    public void SetLuaServerListCallback(Action<bool, string> cb) => luaServerListCallback = cb;
    public void SetLuaAccountLoginCallback(Action<bool, string> cb) => luaAccountLoginCallback = cb;
    public void SetLuaAccountChangeCallback(Action<bool, string> cb) => luaAccountChangeCallback = cb;

    public string GetNewPlayerGuid() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Covers only the kinds that have a provider flow; other values do nothing here. Guest and
    /// token logins go through StartAccountLogin instead.
    /// </summary>
    public void Login(LoginType type)
    {
        switch (type)
        {
            case LoginType.Facebook: FBSdk.Login(); break;
            case LoginType.Google: Bridge.GoogleLogin(); break;
            case LoginType.VKID: Bridge.VKIDLogin(); break;
        }
    }

    public void Logout(LoginType type)
    {
        switch (type)
        {
            case LoginType.Facebook: FBSdk.Logout(); break;
            case LoginType.Google: Bridge.GoogleLogout(); break;
            case LoginType.VKID: Bridge.VKIDLogout(); break;
        }
    }

    public string GetTQToken() => "";
    public byte[] GetTQTokenToBytes() => null;

    /// <summary>Keeps an accepted account record (code 0) and stores its token; a refused record changes nothing.</summary>
    public void SetAccountInfo(string json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var info = JsonSerializer.Deserialize<TQAccountInfo>(json, TQJson.Serialiser);
        if (info == null || info.code != 0) return;
        // An explicit null in the JSON overrides the field's initialiser, so the list is restored
        // here to keep bind non-null for readers.
        info.bind ??= new List<string>();
        accountInfo = info;
        // A non-empty token makes the next StartAccountLogin use "/tokenlogin"; an empty one
        // counts as no token there, so the stored login type decides.
        StoredSettings.SetString(LOGIN_TOKEN, info.token ?? "");
    }

    /// <summary>Replaces the stored account's bindings; without a stored account there is nothing to bind to.</summary>
    public void SetAccountInfoBind(string json)
    {
        if (string.IsNullOrEmpty(json) || accountInfo == null) return;
        var list = JsonSerializer.Deserialize<List<string>>(json, TQJson.Serialiser);
        // The JSON text "null" clears the bindings to an empty list, keeping bind non-null.
        accountInfo.bind = list ?? new List<string>();
    }

    public TQAccountInfo GetAccountInfo(string json) => accountInfo;

    public void GoogleLoginComplete(bool succ, string msg) => LoginComplete(LoginType.Google, succ ? ULoginResult.Success : ULoginResult.Failed, msg);
    public void GoogleLogoutComplete(bool succ) => LogoutComplete(LoginType.Google, succ ? ULoginResult.Success : ULoginResult.Failed, "");
    public void VKIDLoginComplete(bool succ, string msg) => LoginComplete(LoginType.VKID, succ ? ULoginResult.Success : ULoginResult.Failed, msg);
    public void VKIDLogoutComplete(bool succ) => LogoutComplete(LoginType.VKID, succ ? ULoginResult.Success : ULoginResult.Failed, "");

    /// <summary>
    /// Providers' results meet here, whether from the Facebook wrapper or the native bridge. A
    /// failed Google login, for example, calls the script with 1 and a JSON text whose loginType is
    /// 5.
    /// </summary>
    public void LoginComplete(LoginType loginType, ULoginResult result, string msg)
    {
        if (result == ULoginResult.Success) SDKLogin = true;
        var cb = luaLoginCallback;
        if (cb == null) return;
        var json = new TQLoginInfo((int)loginType, msg).ToJson();
        try { cb((int)result, json); }
        finally { luaLoginCallback = null; }
    }

    public void LogoutComplete(LoginType loginType, ULoginResult result, string msg)
    {
        if (result == ULoginResult.Success) SDKLogin = false;
        var cb = luaLogoutCallback;
        if (cb == null) return;
        cb((int)result, new TQLoginInfo((int)loginType, msg).ToJson());
    }

    public void BindComplete(ULoginResult result, string msg) { }

    public void SetFirebaseToken(string token)
    {
        firebaseToken = token;
        luaFirebaseTokenCallback?.Invoke(token);
    }

    /// <summary>
    /// With no token yet, the bridge is asked and its answer arrives through SetFirebaseToken,
    /// which calls the callback stored here. A known token is handed over at once; the callback
    /// stays stored and also hears later token changes.
    /// </summary>
    public void GetFirebaseToken(Action<string> cb)
    {
        luaFirebaseTokenCallback = cb;
        if (firebaseToken == "") Bridge.GetFirebaseToken();
        else cb?.Invoke(firebaseToken);
    }
}

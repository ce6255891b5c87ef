/*
 * Builds the login server's requests and hands each answer to a script callback as a success flag
 * and a text. The public calls choose a path from the stored token or the login type, then go
 * through PostWithURL or GetWithURL, which share NewRequest. Completions end in Reply, which turns
 * a missing response into false and an empty text. The script callback fields are read when the
 * answer arrives, so the one set at that moment receives it.
 */
using System.Text;
using Engine;
using Engine.Http;

namespace TQ;

/// <summary>The login server's requests: account login, account change, binding and the server list.</summary>
public partial class TQLoginSDKManager
{
    public const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";

    /// <summary>Posts the text as the UTF-8 form body; the completion gets the request and the response (none when none came).</summary>
    public void PostWithURL(string url, string data, Action<HttpRequest, HttpResponse> callback)
    {
        var request = NewRequest(url, HttpMethodCode.Post, callback);
        // A null request means NewRequest has already queued the callback, so there is nothing
        // left to send or report here.
        if (request == null) return;
        request.SetHeader("Content-Type", FORM_CONTENT_TYPE);
        request.RawData = Encoding.UTF8.GetBytes(data ?? "");
        request.Send();
    }

    public void GetWithURL(string url, Action<HttpRequest, HttpResponse> callback)
    {
        var request = NewRequest(url, HttpMethodCode.Get, callback);
        request?.Send();
    }

    // An address the HTTP client cannot take ends like a request without a response, on a later frame.
    static HttpRequest NewRequest(string url, HttpMethodCode method, Action<HttpRequest, HttpResponse> callback)
    {
        try { return new HttpRequest(new Uri(url ?? "", UriKind.Absolute), method, (q, r) => callback?.Invoke(q, r)); }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            TQLog.LogError("[TQLoginSDKManager] request not sent, not a web address: {0}", e.Message);
            // Posted instead of called directly, so the caller's method returns before its
            // callback runs, as with a real request.
            MainThread.Post(() => callback?.Invoke(null, null));
            return null;
        }
    }

    static void Reply(Action<bool, string> callback, HttpResponse response)
    {
        if (callback == null) return;
        if (response == null) callback(false, "");
        else callback(response.IsSuccess, response.DataAsText);
    }

    public void GetServerList(string requestUrl) =>
        GetWithURL(requestUrl, (_, response) => Reply(luaServerListCallback, response));

    public void StartAccountLogin(string url, string requestArgsJson)
    {
        // Two passes are enough because the first can only fail by resetting the settings. With no
        // token and stored type 7, LoginPath gives null, the type becomes 0, and the second pass
        // posts to "/guestlogin".
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // A stored token takes precedence over the stored login type, which is then not read.
            if (!string.IsNullOrEmpty(StoredSettings.GetString(LOGIN_TOKEN, "")))
            {
                OnStartAccountLogin(string.Format("{0}/tokenlogin", url), requestArgsJson);
                return;
            }
            var path = LoginPath((LoginType)StoredSettings.GetInt(SDK_LOGIN_TYPE, 0));
            if (path != null)
            {
                OnStartAccountLogin(string.Format(path, url), requestArgsJson);
                return;
            }
            // A stored type the account login does not serve resets both settings and falls back to the guest login.
            StoredSettings.DeleteKey(LOGIN_TOKEN);
            StoredSettings.SetInt(SDK_LOGIN_TYPE, 0);
        }
    }

    public void OnStartAccountLogin(string url, string requestArgsJson) =>
        PostWithURL(url, requestArgsJson, (_, response) => Reply(luaAccountLoginCallback, response));

    public void StartAccountChange(string url, string requestArgsJson, int sdkLoginType)
    {
        var path = LoginPath((LoginType)sdkLoginType);
        if (path != null) OnStartAccountChange(string.Format(path, url), requestArgsJson);
    }

    public void OnStartAccountChange(string url, string requestArgsJson) =>
        PostWithURL(url, requestArgsJson, (_, response) => Reply(luaAccountChangeCallback, response));

    /// <summary>
    /// The callback parameter hides the field of the same name, which has another signature; the
    /// server's answer goes to the parameter. Types other than Google and Facebook send nothing.
    /// </summary>
    public void StartAccountBind(int sdkLoginType, string url, string requestArgsJson, Action<bool, string> luaBindCallback)
    {
        var path = (LoginType)sdkLoginType switch
        {
            LoginType.Google => "{0}/bindgoogle",
            LoginType.Facebook => "{0}/bindfacebook",
            _ => null,
        };
        if (path == null) return;
        PostWithURL(string.Format(path, url), requestArgsJson, (_, response) => Reply(luaBindCallback, response));
    }

    /// <summary>
    /// None shares the guest path because an unset login type reads as 0. Null tells the callers
    /// that the type has no account login of its own.
    /// </summary>
    static string LoginPath(LoginType type) => type switch
    {
        LoginType.None or LoginType.Guest => "{0}/guestlogin",
        LoginType.Facebook => "{0}/facebooklogin",
        LoginType.Google => "{0}/googlelogin",
        LoginType.Test => "{0}/testlogin",
        _ => null,
    };
}

using System.Text.Json;
using Engine;
using Engine.Http;
using Http;

namespace TQ;

/// <summary>
/// The scripts' entry to the REST backend: gives the HTTP manager the backend's address and ids, runs the user,
/// storage and cloud-function requests, stores the session token of a login and hands replies to script callbacks.
/// </summary>
public class TQParseClientManager : ManagerBase
{
    public static TQParseClientManager instance;

    /// <summary>One-shot: cleared after its call.</summary>
    public Action<string> luaFirstRequestCallback;

    // Deployment settings; the defaults stand until a deployment supplies its own.
    public const string RootUrlKey = "backend.root_url";
    public const string RevocableSessionKey = "backend.revocable_session";
    public const string ApplicationIdKey = "backend.application_id";
    public const string ClientKeyKey = "backend.client_key";
    internal const string DefaultRootUrl = "https://backend.invalid/parse/";
    internal const string DefaultClientKey = "tqTestClientKey1";

    public static TQParseClientManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQParseClientManager();
        return instance;
    }

    public override void Init()
    {
        base.Init();
        var http = HttpManager.Instance;
        http.SetServerUrl(AppConfig.GetString(RootUrlKey, DefaultRootUrl));
        http.SetParseRevocableSession(AppConfig.GetString(RevocableSessionKey, "1"));
        http.SetParseApplicationId(AppConfig.GetString(ApplicationIdKey, "1"));
        http.SetParseClientKey(AppConfig.GetString(ClientKeyKey, DefaultClientKey));
    }

    public void SetServerUrl(string url, string parseClientPlatform, string parseClientVersion,
        string psarseRevocableSession, string parseApplicationId, string parseClientKey)
    {
        // All or nothing: a refused value must not leave the new root with the old identification.
        foreach (var value in new[] { parseClientPlatform, parseClientVersion, psarseRevocableSession, parseApplicationId, parseClientKey })
            if (!HttpHeaderText.IsSafeValue(value))
                throw new ArgumentException("TQParseClientManager.SetServerUrl: a value has CR, LF or NUL and cannot go into a header; nothing was changed");
        var http = HttpManager.Instance;
        http.SetServerUrl(url);
        http.SetParseClientPlatform(parseClientPlatform);
        http.SetParseClientVersion(parseClientVersion);
        http.SetParseRevocableSession(psarseRevocableSession);
        http.SetParseApplicationId(parseApplicationId);
        http.SetParseClientKey(parseClientKey);
    }

    public void SetLuaFirstRequestCallback(Action<string> callback) => luaFirstRequestCallback = callback;

    /// <summary>Sign-up or login; the callback comes only for a successful reply that carries "sessionToken".</summary>
    public void UserLogin(string loginiInfo, Action<string> complete)
        => UsersRequest.Instance.Login(loginiInfo, (ok, s) => OnLogin(ok, s, complete));

    /// <summary>
    /// Login with a stored token; "" when nothing came back, else only a successful reply with result.sessionToken.
    /// </summary>
    public void UserTokenLogin(string token, string loginiInfo, Action<string> complete)
        => UsersRequest.Instance.TokenLogin(token, loginiInfo, (ok, s) => OnTokenLogin(ok, s, complete));

    public void UsersPost(string key, string body, Action<string> complete) => UsersRequest.Instance.UsersPost(key, body, s => WhenNotEmpty(s, complete));
    public void UsersGet(string key, string body, Action<string> complete) => UsersRequest.Instance.UsersGet(key, body, s => WhenNotEmpty(s, complete));
    public void UsersPut(string key, string body, Action<string> complete) => UsersRequest.Instance.UsersPut(key, body, s => WhenNotEmpty(s, complete));
    public void UsersDel(string key, string body, Action<string> complete) => UsersRequest.Instance.UsersDel(key, body, s => WhenNotEmpty(s, complete));

    public void FunctionPost(string url, string body, Action<string> complete)
        => FunctionRequest.Instance.Invoke(url, body, s => complete?.Invoke(s));

    public void StorageWrite(string key, string body, Action<string> complete) => StorageRequest.Instance.Write(key, body, complete);
    public void StorageRead(string key, string body, Action<string> complete) => StorageRequest.Instance.Read(key, body, complete);
    public void StorageUpdate(string key, string body, Action<string> complete) => StorageRequest.Instance.Update(key, body, complete);
    public void StorageDelete(string key, string deleteKeys, Action<string> complete) => StorageRequest.Instance.Delete(key, deleteKeys, complete);

    /// <summary>PUT root + url with the token: (0, reply) when the server answered, (1, "") when it did not.</summary>
    public void Put(string url, string body, Action<int, string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        HttpManager.Instance.Put(url, info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    public void FirstRequestAction(string info)
        => FunctionRequest.Instance.Invoke("version", info, OnFirstRequestAction);

    public void OnFirstRequestAction(string msg)
    {
        var callback = luaFirstRequestCallback;
        if (callback == null) return;
        try { callback(msg); }
        // Cleared after the call, so one stored from inside it goes too.
        finally { luaFirstRequestCallback = null; }
    }

    static void OnResult(ResultInfo info, Action<int, string> complete)
    {
        if (complete == null) return;
        if (info.Response != null) complete(0, info.Response.DataAsText);
        else complete(1, "");
    }

    static void WhenNotEmpty(string s, Action<string> complete)
    {
        if (!string.IsNullOrEmpty(s)) complete?.Invoke(s);
    }

    // An error reply is a failed login whatever its body holds: it never stores a token.
    static void OnLogin(bool success, string s, Action<string> complete)
    {
        if (string.IsNullOrEmpty(s) || !success) return;
        if (!TryReadObject(s, out var root)) return;
        if (!root.TryGetProperty("sessionToken", out var token)) return;
        if (!StoreToken(token)) return;
        complete?.Invoke(s);
    }

    static void OnTokenLogin(bool success, string s, Action<string> complete)
    {
        if (string.IsNullOrEmpty(s))
        {
            complete?.Invoke(s ?? "");
            return;
        }
        if (!success) return;
        if (!TryReadObject(s, out var root)) return;
        if (!root.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object) return;
        if (!result.TryGetProperty("sessionToken", out var token)) return;
        if (!StoreToken(token)) return;
        complete?.Invoke(s);
    }

    // A reply that is not a JSON object ends the login quietly, as one without a token does.
    static bool TryReadObject(string s, out JsonElement root)
    {
        try
        {
            using var doc = JsonDocument.Parse(s);
            root = doc.RootElement.Clone();
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    static bool StoreToken(JsonElement token)
    {
        string value;
        // A lone surrogate escape cannot become text: such a token cannot be sent either.
        try { value = token.ValueKind == JsonValueKind.String ? token.GetString() : null; }
        catch (InvalidOperationException) { value = "\n"; }
        if (!HttpHeaderText.IsSafeValue(value))
        {
            // Never logged: the text is a credential.
            TQLog.LogError("[ParseClient] login reply has a session token that cannot be sent; kept the old one");
            return false;
        }
        HttpManager.Instance.SetToken(value);
        return true;
    }
}

using System.Text;
using Engine;
using Engine.Http;

namespace Http;

/// <summary>
/// Turns backend paths into requests with the backend's identification headers, keeps every open request
/// by the id it had when it was made, and hands each completion to its caller once.
/// </summary>
public class HttpManager : Component
{
    public class HttpInfo
    {
        public SingleHttp Http;
        public Action<ResultInfo> Complete;
    }

    readonly Dictionary<string, HttpInfo> _requests = new();
    readonly StringBuilder _stringBuilder = new();
    static HttpManager _instance;
    string _rootUrl = "";
    string _token = "";
    string _parseRevocableSession = "";
    string _parseApplicationId = "";
    string _parseClientKey = "";
    string _parseClientPlatform = "";
    string _parseClientVersion = "";

    public static HttpManager Instance
    {
        get
        {
            if (_instance == null || _instance.SceneObject == null)
            {
                var holder = new SceneObject("HttpManager");
                _instance = holder.AddComponent<HttpManager>();
                KeepAcrossSceneLoads(holder);
            }
            return _instance;
        }
    }

    internal string Token => _token;
    internal string RevocableSession => _parseRevocableSession;
    internal string RootUrl => _rootUrl;
    internal int OpenRequests => _requests.Count;

    public void SetServerUrl(string url) => _rootUrl = url ?? "";

    // Every value below goes into a header line: text that would end the line is refused here.
    public void SetToken(string token) => _token = HeaderValue(token);
    public void SetParseRevocableSession(string key) => _parseRevocableSession = HeaderValue(key);
    public void SetParseApplicationId(string appId) => _parseApplicationId = HeaderValue(appId);
    public void SetParseClientKey(string key) => _parseClientKey = HeaderValue(key);
    public void SetParseClientPlatform(string key) => _parseClientPlatform = HeaderValue(key);
    public void SetParseClientVersion(string key) => _parseClientVersion = HeaderValue(key);

    static string HeaderValue(string value)
    {
        if (!HttpHeaderText.IsSafeValue(value)) throw new ArgumentException("Value has CR, LF or NUL and cannot go into a header");
        return value;
    }

    public SingleHttp Get(string id) => id != null && _requests.TryGetValue(id, out var info) ? info.Http : null;

    public SingleHttp Get(string url, Action<ResultInfo> complete) => Create(HttpMethodCode.Get, url, complete);

    public SingleHttp Post(string url, Action<ResultInfo> complete)
        => Create(HttpMethodCode.Post, url, complete).AddHeader("Content-Type", "application/json");

    public SingleHttp Put(string url, Action<ResultInfo> complete)
        => Create(HttpMethodCode.Put, url, complete).AddHeader("Content-Type", "application/json");

    public SingleHttp Delete(string url, Action<ResultInfo> complete)
        => Create(HttpMethodCode.Delete, url, complete).AddHeader("Content-Type", "application/json");

    /// <summary>Forgets the request and stops it; its caller hears nothing more.</summary>
    public void Abort(string id)
    {
        if (id == null || !_requests.Remove(id, out var info)) return;
        info.Http.ForceAbort();
    }

    SingleHttp Create(HttpMethodCode type, string url, Action<ResultInfo> complete)
    {
        CheckPath(url);
        _stringBuilder.Clear().Append(_rootUrl).Append(url);
        var http = SingleHttp.Create(type, _stringBuilder.ToString(), null);
        // The table key is fixed now, so a later SetId does not orphan the entry.
        string key = http.Id;
        http.SetCallback(info => OnResult(key, info));
        http.OnRefused(() => _requests.Remove(key));
        _requests[key] = new HttpInfo { Http = http, Complete = complete };
        http.AddHeader("X-Parse-Application-id", _parseApplicationId);
        http.AddHeader("X-Parse-Client-Key", _parseClientKey);
        http.AddHeader("platform", _parseClientPlatform);
        http.AddHeader("version", _parseClientVersion);
        return http;
    }

    /// <summary>
    /// A path goes after the root as it stands, so text that the address parser would act on is refused: a dot
    /// segment (also percent-encoded) or a backslash moves the request off the root, and a "#" cuts it short;
    /// an encoded slash and a ";" are refused too, as a server may read them as path steps.
    /// A "?" starts the path's own query, where dots and backslashes are plain text.
    /// </summary>
    internal static void CheckPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (path.Contains('#')) throw new ArgumentException($"Backend path \"{path}\" has a '#': the rest would be dropped", nameof(path));
        int q = path.IndexOf('?');
        string part = q < 0 ? path : path[..q];
        if (part.Contains('\\') || part.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Backend path \"{path}\" has a backslash, which would move the request", nameof(path));
        // Never moves the path here, but a server that decodes "%2F" or cuts a segment at ";" may read "..".
        if (part.Contains("%2f", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Backend path \"{path}\" has an encoded slash, which a server may read as a path step", nameof(path));
        if (part.Contains(';'))
            throw new ArgumentException($"Backend path \"{path}\" has a ';', which a server may read as the end of a path step", nameof(path));
        foreach (var segment in part.Split('/'))
        {
            string plain = segment.Replace("%2e", ".", StringComparison.OrdinalIgnoreCase);
            if (plain == "." || plain == "..")
                throw new ArgumentException($"Backend path \"{path}\" has a dot segment, which would move the request", nameof(path));
        }
    }

    void OnResult(string key, ResultInfo resultInfo)
    {
        if (!_requests.TryGetValue(key, out var info)) return;
        try { info.Complete?.Invoke(resultInfo); }
        finally { _requests.Remove(key); }
    }
}

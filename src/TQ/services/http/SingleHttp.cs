using System.Globalization;
using System.Text;
using Engine.Http;

namespace Http;

/// <summary>
/// One request with builder-style settings; its completion is reduced to a <see cref="ResultInfo"/>.
/// </summary>
public class SingleHttp
{
    // Ids come from a counter: hash codes can repeat among live requests, and a repeat would lose a callback.
    static long lastId;

    public string Id { get; private set; } = "";
    public object Tag { get; private set; }
    public HttpMethodCode Type { get; private set; }
    /// <summary>Kept for scripts to read; it does not limit the request.</summary>
    public float CustomTimeout { get; private set; } = 100f;

    bool _isKeepAlive;
    bool _disableCache = true;
    double _timeout = 60.0;
    double _connectTimeout = 20.0;
    bool _isRequesting;
    HttpRequest _request;
    List<KeyValuePair<string, string>> _encodedForm;
    bool _formAttached;
    Action<ResultInfo> _callback;
    Action _onRefused;
    bool _dropped;

    /// <summary>An empty request: the header, body, send and abort operations do nothing on it.</summary>
    public SingleHttp() { }

    /// <summary>A request for an absolute address that bypasses the backend manager.</summary>
    public static SingleHttp Create(HttpMethodCode type, string url, Action<ResultInfo> callback)
    {
        if (url == null) throw new ArgumentNullException(nameof(url));
        var uri = new Uri(url, UriKind.Absolute);
        var http = new SingleHttp { Type = type, _callback = callback };
        http._request = new HttpRequest(uri, type, http._OnFinished);
        http.Id = Interlocked.Increment(ref lastId).ToString(CultureInfo.InvariantCulture);
        return http;
    }

    public HttpRequest Request => _request;

    internal bool IsRequesting => _isRequesting;
    internal double TimeoutSeconds => _timeout;
    internal double ConnectTimeoutSeconds => _connectTimeout;
    internal bool IsKeepAlive => _isKeepAlive;
    internal bool IsCacheDisabled => _disableCache;

    internal void SetCallback(Action<ResultInfo> callback) => _callback = callback;

    /// <summary>Run when a header is refused; the manager then forgets the request.</summary>
    internal void OnRefused(Action drop) => _onRefused = drop;

    internal bool IsDropped => _dropped;

    /// <summary>
    /// Adds the header as given; names and values with CR, LF or NUL are refused. A manager request whose
    /// header or body was refused is dropped: it leaves the open-request table and is never sent.
    /// </summary>
    public SingleHttp AddHeader(string key, string value)
    {
        if (_request == null || _dropped) return this;
        try { _request.AddHeader(key, value); }
        catch (ArgumentException)
        {
            Refuse();
            throw;
        }
        return this;
    }

    void Refuse()
    {
        if (_onRefused == null || _dropped) return;
        _dropped = true;
        _onRefused();
    }

    /// <summary>The raw UTF-8 body, sent with whatever method (GET and DELETE too).</summary>
    public SingleHttp AddParameter(string body)
    {
        if (body == null)
        {
            Refuse();
            throw new ArgumentNullException(nameof(body));
        }
        if (_request != null) _request.RawData = Encoding.UTF8.GetBytes(body);
        return this;
    }

    /// <summary>Adds a field of the url-encoded form; the last one makes the form the body.</summary>
    public SingleHttp AddParameter(string key, string value, bool isLastOne)
    {
        _encodedForm ??= new List<KeyValuePair<string, string>>();
        _encodedForm.Add(new KeyValuePair<string, string>(key, value));
        if (_request == null) return this;
        if (_formAttached)
        {
            _request.AddField(key, value);
        }
        else if (isLastOne)
        {
            foreach (var f in _encodedForm) _request.AddField(f.Key, f.Value);
            _formAttached = true;
        }
        return this;
    }

    public SingleHttp SetId(string id) { Id = id; return this; }
    public SingleHttp AddTag(object value) { Tag = value; return this; }
    public SingleHttp AddCustomTimeout(float value) { CustomTimeout = value; return this; }
    public SingleHttp Timeout(double value) { _timeout = value; return this; }
    public SingleHttp ConnectTimeout(double value) { _connectTimeout = value; return this; }
    public SingleHttp KeepAlive(bool value) { _isKeepAlive = value; return this; }
    public SingleHttp DisableCache(bool value) { _disableCache = value; return this; }

    public void Send()
    {
        if (_request == null || _dropped) return;
        _isRequesting = true;
        _request.IsKeepAlive = _isKeepAlive;
        _request.DisableCache = _disableCache;
        _request.Timeout = Seconds(_timeout);
        _request.ConnectTimeout = Seconds(_connectTimeout);
        _request.Send();
    }

    /// <summary>Stops a request in flight; its callback then gets the state Aborted.</summary>
    public void ForceAbort()
    {
        if (_request != null && _isRequesting) _request.Abort();
    }

    static TimeSpan Seconds(double s)
        => double.IsNaN(s) || s <= 0 ? TimeSpan.Zero : s >= TimeSpan.MaxValue.TotalSeconds / 2 ? System.Threading.Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(s);

    internal void _OnFinished(HttpRequest req, HttpResponse resp)
    {
        if (!_isRequesting) return;
        _isRequesting = false;
        RequestState state = req.State switch
        {
            HttpRequestState.Finished => resp != null && resp.IsSuccess ? RequestState.Success : RequestState.Fail,
            HttpRequestState.Aborted => RequestState.Aborted,
            _ => RequestState.Fail,
        };
        _callback?.Invoke(new ResultInfo { Id = Id, Tag = Tag, State = state, Response = resp });
    }
}

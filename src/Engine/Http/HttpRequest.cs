namespace Engine.Http;

/// <summary>
/// One HTTP request: built on the main thread, sent once, transferred on pool threads, and every handler
/// (streamed chunks, progress, the completion) called back on the main thread from the frame pump.
/// </summary>
public sealed class HttpRequest
{
    readonly List<KeyValuePair<string, string>> headers = new();
    List<KeyValuePair<string, string>> form;
    CancellationTokenSource abortSource;
    volatile bool abortRequested;
    bool delivered;

    public HttpRequest(Uri uri, Action<HttpRequest, HttpResponse> callback)
        : this(uri, HttpMethodCode.Get, callback) { }

    public HttpRequest(Uri uri, HttpMethodCode method, Action<HttpRequest, HttpResponse> callback)
    {
        if (uri == null) throw new ArgumentNullException(nameof(uri));
        if (!uri.IsAbsoluteUri) throw new ArgumentException($"Not an absolute address: {uri.OriginalString}", nameof(uri));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Not an http or https address: {uri.Scheme}", nameof(uri));
        if ((byte)method > (byte)HttpMethodCode.Connect) throw new ArgumentOutOfRangeException(nameof(method));
        Uri = uri;
        MethodType = method;
        Callback = callback;
    }

    public Uri Uri { get; }
    public HttpMethodCode MethodType { get; }

    /// <summary>Called once when the request has ended, whatever the outcome; the response is null when none arrived.</summary>
    public Action<HttpRequest, HttpResponse> Callback { get; set; }

    /// <summary>
    /// When set, the body is not kept: each piece goes here in arrival order as (buffer, length). The buffer is
    /// pooled and taken back after the call, so a handler copies what it keeps.
    /// </summary>
    public Action<HttpRequest, HttpResponse, byte[], int> OnStreamingData { get; set; }

    /// <summary>(received bytes so far, expected length or -1) after each piece of the body; with a
    /// <see cref="BodySink"/>, at most once a frame with the latest figure.</summary>
    public Action<HttpRequest, long, long> OnDownloadProgress { get; set; }

    /// <summary>
    /// When set, the body goes to this sink on a worker instead of to <see cref="OnStreamingData"/> or memory:
    /// no piece of it passes through the main thread.
    /// </summary>
    public IHttpBodySink BodySink { get; set; }

    /// <summary>
    /// For a streamed body (sink or handler): reading stops at this many bytes, and a body that runs past it
    /// (or announces more) ends the request with <see cref="HttpBodyTooLongException"/>. Negative: no limit.
    /// </summary>
    public long MaxStreamedBytes { get; set; } = -1;

    /// <summary>Off sends "Connection: close" and lets the connection go after this request.</summary>
    public bool IsKeepAlive { get; set; } = true;

    /// <summary>Kept for callers that switch it; this client keeps no response cache.</summary>
    public bool DisableCache { get; set; }

    /// <summary>Limit for the whole request, connect and body included; zero or less means none.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Limit for opening the connection; zero or less means none.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Limit for waiting on the next piece of the body (a stalled download); zero or less means none.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// Deployment setting: the most bytes of a reply body kept in memory (bodies not streamed to a handler), for
    /// these requests and the web requests alike.
    /// </summary>
    public const string MaxReplyBytesSetting = "http.max_reply_bytes";
    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    /// <summary>
    /// The most bytes of a body kept in memory when no streaming handler takes it. A longer reply (declared or
    /// as it arrives) ends the request in the state Error without a response; streamed bodies are not bound.
    /// </summary>
    public long MaxReplyBytes { get; set; } = ConfiguredMaxReplyBytes();

    internal static long ConfiguredMaxReplyBytes()
    {
        long v = AppConfig.GetLong(MaxReplyBytesSetting, DefaultMaxReplyBytes);
        return v > 0 ? v : DefaultMaxReplyBytes;
    }

    /// <summary>Size of the pooled read buffers.</summary>
    public int ReadBufferSize { get; set; } = 64 * 1024;

    /// <summary>The raw body, sent with any method (GET and DELETE too); wins over form fields.</summary>
    public byte[] RawData { get; set; }

    public object Tag { get; set; }

    public HttpRequestState State { get; private set; } = HttpRequestState.Initial;
    public HttpResponse Response { get; private set; }

    /// <summary>What went wrong for the states Error, TimedOut and ConnectionTimedOut.</summary>
    public Exception Exception { get; private set; }

    public bool IsDone => State >= HttpRequestState.Finished;

    /// <summary>Bytes of the body received so far.</summary>
    public long Downloaded { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;
    public IReadOnlyList<KeyValuePair<string, string>> FormFields => (IReadOnlyList<KeyValuePair<string, string>>)form ?? Array.Empty<KeyValuePair<string, string>>();
    public bool HasForm => form != null;

    /// <summary>Adds a header line as given (an empty value is sent empty). Refuses CR, LF and NUL.</summary>
    public void AddHeader(string name, string value)
    {
        HttpHeaderText.Check(name, value);
        headers.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    /// <summary>Replaces every header of that name with this one.</summary>
    public void SetHeader(string name, string value)
    {
        HttpHeaderText.Check(name, value);
        int at = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Insert(at < 0 ? headers.Count : Math.Min(at, headers.Count), new KeyValuePair<string, string>(name, value ?? ""));
    }

    public bool RemoveHeader(string name)
        => headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) > 0;

    public string GetFirstHeaderValue(string name)
    {
        foreach (var h in headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>Adds a field of the url-encoded form body, in order.</summary>
    public void AddField(string name, string value)
    {
        (form ??= new List<KeyValuePair<string, string>>()).Add(new KeyValuePair<string, string>(name ?? "", value ?? ""));
    }

    /// <summary>Starts the transfer; a request is sent once, later calls do nothing.</summary>
    public HttpRequest Send()
    {
        if (State != HttpRequestState.Initial) return this;
        State = HttpRequestState.Processing;
        abortSource = new CancellationTokenSource();
        HttpTransport.Start(this, abortSource.Token);
        return this;
    }

    /// <summary>
    /// Sends the request through a queue: it counts as sent at once (abort works while it waits), and its
    /// transfer starts when the queue has a free slot. A request is sent once, later calls do nothing.
    /// </summary>
    public HttpRequest Send(HttpRequestQueue queue)
    {
        if (queue == null) return Send();
        if (State != HttpRequestState.Initial) return this;
        State = HttpRequestState.Processing;
        abortSource = new CancellationTokenSource();
        Queue = queue;
        var token = abortSource.Token;
        queue.Add(this, () => HttpTransport.Start(this, token));
        return this;
    }

    /// <summary>The queue the request was sent through; its slot is handed on when the transfer ends.</summary>
    internal HttpRequestQueue Queue { get; private set; }

    internal Action QueuedStart { get; set; }

    /// <summary>Stops a request in flight; its completion then comes with the state Aborted and no response.</summary>
    public void Abort()
    {
        if (State != HttpRequestState.Processing || abortRequested) return;
        abortRequested = true;
        try { abortSource.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Drops every handler; the request runs on without telling anyone.</summary>
    public void ClearHandlers()
    {
        Callback = null;
        OnStreamingData = null;
        OnDownloadProgress = null;
    }

    internal bool AbortRequested => abortRequested;

    // Streamed pieces waiting for the main thread: the transfer waits when this many are queued.
    internal readonly SemaphoreSlim ChunkSlots = new(16);

    long progressReceived, progressExpected;
    int progressPosted;

    // Transfer side: keeps the latest figure and queues one delivery at a time.
    internal void ReportProgress(long received, long expected)
    {
        Volatile.Write(ref progressExpected, expected);
        Volatile.Write(ref progressReceived, received);
        if (Interlocked.Exchange(ref progressPosted, 1) == 0) MainThread.Post(DeliverProgress);
    }

    // Main thread, from the frame pump.
    void DeliverProgress()
    {
        Volatile.Write(ref progressPosted, 0);
        if (delivered || abortRequested) return;
        long received = Volatile.Read(ref progressReceived);
        Downloaded = received;
        try { OnDownloadProgress?.Invoke(this, received, Volatile.Read(ref progressExpected)); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Main thread, from the frame pump.
    internal void DeliverChunk(HttpResponse head, byte[] buffer, int length, long received, long expected)
    {
        try
        {
            if (delivered || abortRequested) return;
            Downloaded = received;
            OnStreamingData?.Invoke(this, head, buffer, length);
            OnDownloadProgress?.Invoke(this, received, expected);
        }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            ChunkSlots.Release();
        }
    }

    // Main thread, from the frame pump; exactly once.
    internal void Deliver(HttpRequestState state, HttpResponse response, Exception error)
    {
        if (delivered) return;
        delivered = true;
        if (abortRequested)
        {
            state = HttpRequestState.Aborted;
            response = null;
            error = null;
        }
        State = state;
        Response = response;
        Exception = error;
        if (response != null && !response.IsStreamed) Downloaded = response.Data.LongLength;
        else if (BodySink != null) Downloaded = Math.Max(Downloaded, Volatile.Read(ref progressReceived));
        HttpLog.Finished(this);
        try { Callback?.Invoke(this, response); }
        catch (Exception e) { Log.Exception(e); }
    }
}

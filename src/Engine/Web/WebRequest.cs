using System.Net.Http.Headers;
using Engine.Http;

namespace Engine.Web;

/// <summary>
/// A simple HTTP request whose whole answer is kept in memory: GET, a POST of raw bytes with a content
/// type, or a form POST. The time-out is in whole seconds (0: none) and its expiry is a connection error.
/// A GET of a local path or file URL reads the file, inside the application's folders only. The request
/// runs off the main thread and completes on it, at a frame pump.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly List<KeyValuePair<string, string>> headers = new();
    CancellationTokenSource cancel;
    WebRequestAsyncOperation operation;
    bool disposed;

    public WebRequest(string url, string method)
    {
        Url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { UploadData = body ?? Array.Empty<byte>(), UploadContentType = contentType };

    /// <summary>A form POST, encoded as "application/x-www-form-urlencoded" with the fields in order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, "POST") { FormFields = fields?.ToList() ?? new List<KeyValuePair<string, string>>() };

    public string Url { get; set; }
    public string Method { get; set; }

    /// <summary>
    /// The largest answer kept; a larger one (announced or sent) ends the request as a connection error. The
    /// default is the HTTP client's setting for replies kept in memory.
    /// </summary>
    public long MaxResponseBytes { get; set; } = HttpRequest.ConfiguredMaxReplyBytes();

    /// <summary>Seconds until the request is given up; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public byte[] UploadData { get; set; }
    public string UploadContentType { get; set; }
    public List<KeyValuePair<string, string>> FormFields { get; set; }

    public DownloadBuffer DownloadHandler { get; private set; } = new();

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; }

    /// <summary>The answer's HTTP status; 0 when none arrived. Kept when the status is an error.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or none.</summary>
    public string Error { get; private set; }

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '\r', '\n' }) >= 0 || (value ?? "").IndexOfAny(new[] { '\r', '\n' }) >= 0)
            throw new ArgumentException("header names and values cannot hold line breaks");
        headers.Add(new(name, value ?? ""));
    }

    public WebRequestAsyncOperation SendWebRequest()
    {
        if (disposed) throw new ObjectDisposedException(nameof(WebRequest));
        if (operation != null) throw new InvalidOperationException("The request has been sent already.");
        operation = new WebRequestAsyncOperation(this);
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        Task.Run(() => Run(token)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result
                : new Outcome(WebRequestResult.ConnectionError, 0, t.Exception?.GetBaseException().Message ?? "Request failed", null);
            MainThread.Post(() => Finish(outcome));
        }, TaskScheduler.Default);
        return operation;
    }

    sealed record Outcome(WebRequestResult Result, long Code, string Error, byte[] Data);

    async Task<Outcome> Run(CancellationToken token)
    {
        if (LocalPath(Url) is { } file) return await ReadLocal(file, token);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot resolve destination host", null);
        using var timer = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            HttpConnectionPool.SetConnectLimit(msg, TimeSpan.FromSeconds(Math.Max(0, Timeout)));
            if (FormFields != null) msg.Content = new FormUrlEncodedContent(FormFields);
            else if (UploadData != null)
            {
                msg.Content = new ByteArrayContent(UploadData);
                if (!string.IsNullOrEmpty(UploadContentType)) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType);
            }
            foreach (var (k, v) in headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            using var resp = await HttpConnectionPool.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            // The whole answer is kept in memory: a server does not get to choose how much.
            long max = Math.Clamp(MaxResponseBytes, 0, Array.MaxLength);
            if (resp.Content.Headers.ContentLength is long announced && announced > max)
                return new Outcome(WebRequestResult.ConnectionError, 0, $"The answer announces {announced} bytes, more than the {max} allowed ({HttpRequest.MaxReplyBytesSetting})", null);
            var body = await ReadBounded(resp.Content, max, linked.Token).ConfigureAwait(false);
            if (body == null)
                return new Outcome(WebRequestResult.ConnectionError, 0, $"The answer runs past the {max} bytes allowed ({HttpRequest.MaxReplyBytesSetting})", null);
            int code = (int)resp.StatusCode;
            if (code >= 400)
                return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}", body);
            return new Outcome(WebRequestResult.Success, code, null, body);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !token.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Request timeout", null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted", null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + e.Message, null);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, null);
        }
    }

    /// <summary>The body, or none when it runs past <paramref name="max"/> bytes (reading stops there).</summary>
    static async Task<byte[]> ReadBounded(HttpContent content, long max, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var data = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (data.Length + n > max) return null;
            data.Write(buffer, 0, n);
        }
        return data.ToArray();
    }

    /// <summary>A local file for a file URL or a rooted path; none for any other address.</summary>
    static string LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : "";
        if (url.Contains("://")) return null;
        return Path.IsPathRooted(url) ? url : null;
    }

    async Task<Outcome> ReadLocal(string file, CancellationToken token)
    {
        if (Method != "GET")
            return new Outcome(WebRequestResult.ConnectionError, 0, "Only GET can read a local file", null);
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot read file: " + e.Message, null);
        }
        // Addresses come from content and scripts: only the application's own folders can be read.
        if (!InsideAppFolders(full))
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot read file outside the application's folders: " + file, null);
        try
        {
            var bytes = await File.ReadAllBytesAsync(full, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot read file: " + file, null);
        }
    }

    static bool InsideAppFolders(string full)
    {
        foreach (var root in new[] { Application.PackagedContentPath, Application.PersistentDataPath, Application.DataPath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    void Finish(Outcome o)
    {
        if (IsDone) return;
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        if (!disposed) DownloadHandler.data = o.Data;
        IsDone = true;
        operation?.RaiseCompleted();
    }

    /// <summary>Stops a request in flight and drops its answer; a request is disposed once its callback has run.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        DownloadHandler = new DownloadBuffer();
    }
}

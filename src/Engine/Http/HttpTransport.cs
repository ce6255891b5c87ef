/*
 * Sends a request and reads its reply by one of three routes: into a body sink, as pooled chunks
 * posted to a streaming handler, or into one array in memory. Start builds the message on the
 * caller's thread and passes it to a Transfer, whose RunAsync does the rest and disposes the
 * message. On success or failure the request ends with a posted Deliver and with TransferEnded on
 * its queue, if it has one. Nested cancellation sources let the failure path tell an abort from a
 * timeout.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Http;

/// <summary>
/// The transfers of every <see cref="HttpRequest"/>, through the engine's one connection pool. They run on
/// pool threads; results only ever reach callers through <see cref="MainThread.Post"/>, so handlers that call
/// into scripts run on the main thread.
/// </summary>
internal static class HttpTransport
{
    /// <summary>
    /// HttpClient takes these names only on the content's headers, so Build uses the set to route
    /// each header. Case is ignored.
    /// </summary>
    static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    internal static void Start(HttpRequest request, CancellationToken abort)
    {
        HttpRequestMessage message;
        try
        {
            message = Build(request);
        }
        catch (Exception e)
        {
            // RunAsync never starts on this path, so its finally block cannot tell the queue.
            request.Queue?.TransferEnded();
            MainThread.Post(() => request.Deliver(HttpRequestState.Error, null, e));
            return;
        }
        var job = new Transfer(request, message, abort);
        _ = Task.Run(job.RunAsync);
    }

    static HttpRequestMessage Build(HttpRequest r)
    {
        var message = new HttpRequestMessage(ToMethod(r.MethodType), r.Uri);
        HttpConnectionPool.SetConnectLimit(message, r.ConnectTimeout);

        // RawData wins over form fields. With neither, content stays null unless a content header
        // forces an empty body.
        HttpContent content = null;
        bool formBody = false;
        if (r.RawData != null)
        {
            content = new ByteArrayContent(r.RawData);
        }
        else if (r.HasForm)
        {
            content = new ByteArrayContent(EncodeForm(r.FormFields));
            formBody = true;
        }

        bool typeGiven = false;
        foreach (var h in r.Headers)
        {
            if (!ContentHeaders.Contains(h.Key))
            {
                message.Headers.TryAddWithoutValidation(h.Key, h.Value);
                continue;
            }
            // ByteArrayContent computes the length itself; a caller's value could disagree with
            // the bytes sent.
            if (string.Equals(h.Key, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            // A content header without a body still goes out, on an empty body.
            content ??= new ByteArrayContent(Array.Empty<byte>());
            if (string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // Removing first lets a repeated Content-Type replace the earlier one instead of
                // adding a second value.
                content.Headers.Remove("Content-Type");
                typeGiven = true;
            }
            content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        // Decided after the loop, so a type the caller gave wins over the form default.
        if (formBody && !typeGiven) content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        if (!r.IsKeepAlive) message.Headers.ConnectionClose = true;
        message.Content = content;
        return message;
    }

    /// <summary>
    /// Fields a = "1 2" and b = "x&amp;y" become "a=1+2&amp;b=x%26y". ASCII loses nothing, since
    /// Escape has already percent-encoded other characters.
    /// </summary>
    static byte[] EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Escape(fields[i].Key)).Append('=').Append(Escape(fields[i].Value));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// A literal plus has become %2B by the time spaces turn into plus signs, so the two stay
    /// distinct. Null throws, which Start reports as an Error.
    /// </summary>
    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    static HttpMethod ToMethod(HttpMethodCode code) => code switch
    {
        HttpMethodCode.Get => HttpMethod.Get,
        HttpMethodCode.Head => HttpMethod.Head,
        HttpMethodCode.Post => HttpMethod.Post,
        HttpMethodCode.Put => HttpMethod.Put,
        HttpMethodCode.Delete => HttpMethod.Delete,
        HttpMethodCode.Patch => HttpMethod.Patch,
        HttpMethodCode.Merge => new HttpMethod("MERGE"),
        HttpMethodCode.Options => HttpMethod.Options,
        HttpMethodCode.Connect => HttpMethod.Connect,
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    /// <summary>
    /// Searches the whole chain, because HttpClient wraps a failure to connect in an
    /// HttpRequestException.
    /// </summary>
    static bool IsConnectTimeout(Exception e)
    {
        for (; e != null; e = e.InnerException)
            if (e is ConnectTimeoutException) return true;
        return false;
    }

    /// <summary>
    /// Merges response and content headers under case-insensitive names, unparsed. Two Set-Cookie
    /// lines give one entry with two values.
    /// </summary>
    static Dictionary<string, List<string>> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.NonValidated) Add(all, h.Key, h.Value);
        foreach (var h in response.Content.Headers.NonValidated) Add(all, h.Key, h.Value);
        return all;

        static void Add(Dictionary<string, List<string>> all, string name, HeaderStringValues values)
        {
            if (!all.TryGetValue(name, out var list)) all[name] = list = new List<string>();
            foreach (var v in values) list.Add(v);
        }
    }

    sealed class Transfer
    {
        readonly HttpRequest request;
        readonly HttpRequestMessage message;
        readonly CancellationToken abort;
        /// <summary>
        /// Zero or less turns either limit off.
        /// </summary>
        readonly TimeSpan timeout, idle;
        readonly int bufferSize;
        readonly bool streaming;
        readonly long maxReply;

        public Transfer(HttpRequest request, HttpRequestMessage message, CancellationToken abort)
        {
            this.request = request;
            this.message = message;
            this.abort = abort;
            timeout = request.Timeout;
            idle = request.IdleTimeout;
            bufferSize = Math.Max(1024, request.ReadBufferSize);
            streaming = request.OnStreamingData != null;
            // Bounds only replies kept in memory; a setting of 0 or less picks the default.
            // Staying 64 below int.MaxValue keeps the cast of the declared length in range and the
            // result within the largest byte array.
            maxReply = Math.Min(request.MaxReplyBytes > 0 ? request.MaxReplyBytes : HttpRequest.DefaultMaxReplyBytes, int.MaxValue - 64);
        }

        public async Task RunAsync()
        {
            using var whole = new CancellationTokenSource();
            // The clock starts when the worker runs and covers connecting, reading and waiting for
            // a slow handler.
            if (timeout > TimeSpan.Zero) whole.CancelAfter(timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, whole.Token);
            // The idle timer gets its own source, so when it fires, neither linked nor whole is
            // cancelled.
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(linked.Token);
            try
            {
                // Returns once the headers are in, so the length checks below run before the body
                // is read.
                using var response = await HttpConnectionPool.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                var headers = CollectHeaders(response);
                // -1 means no declared length, which passes the checks against a limit; the bytes
                // are then counted as they arrive.
                long expected = response.Content.Headers.ContentLength ?? -1;
                using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
                var current = response.RequestMessage?.RequestUri ?? request.Uri;
                int status = (int)response.StatusCode;
                HttpResponse result;
                if (request.BodySink != null)
                {
                    result = new HttpResponse(current, status, response.ReasonPhrase, response.Version, headers, Array.Empty<byte>(), true);
                    // The pump reads through this delegate, so the idle limit holds for sinks too.
                    await HttpBodyPump.RunAsync(request, result, body, expected, bufferSize, m => ReadAsync(body, m, reading)).ConfigureAwait(false);
                }
                else if (streaming)
                {
                    result = new HttpResponse(current, status, response.ReasonPhrase, response.Version, headers, Array.Empty<byte>(), true);
                    long received = 0, limit = request.MaxStreamedBytes;
                    if (limit >= 0 && expected > limit) throw new HttpBodyTooLongException(limit, expected);
                    while (true)
                    {
                        // A handler that falls behind holds the transfer back instead of queueing the body.
                        await request.ChunkSlots.WaitAsync(linked.Token).ConfigureAwait(false);
                        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
                        // Asks for one byte beyond the limit to notice an overrun. With limit 1000
                        // and 900 received, want is at most 101; reading 101 sets past and cuts n
                        // to 100.
                        int want = limit < 0 ? buffer.Length : (int)Math.Min(buffer.Length, limit - received + 1);
                        int n;
                        try { n = await ReadAsync(body, buffer.AsMemory(0, want), reading).ConfigureAwait(false); }
                        catch { ArrayPool<byte>.Shared.Return(buffer); request.ChunkSlots.Release(); throw; }
                        bool past = limit >= 0 && received + n > limit;
                        if (past) n = (int)(limit - received);
                        // Zero means the body ended, or the limit was already reached and only the
                        // extra byte came.
                        if (n == 0)
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            request.ChunkSlots.Release();
                            if (past) throw new HttpBodyTooLongException(limit, -1);
                            break;
                        }
                        received += n;
                        // The posted lambda runs later, when received may have grown, so it
                        // captures a copy for this chunk.
                        long soFar = received;
                        MainThread.Post(() => request.DeliverChunk(result, buffer, n, soFar, expected));
                        // Thrown after the post, so the bytes within the limit are handed over
                        // before the error.
                        if (past) throw new HttpBodyTooLongException(limit, -1);
                    }
                }
                else
                {
                    // A reply kept in memory is bounded: a server that declares or sends more ends the request.
                    if (expected > maxReply) throw new HttpBodyTooLongException(maxReply, expected);
                    var data = new MemoryStream(expected > 0 ? (int)expected : 0);
                    var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
                    try
                    {
                        int n;
                        while ((n = await ReadAsync(body, buffer, reading).ConfigureAwait(false)) > 0)
                        {
                            // Checked before writing, because the declared length may be missing.
                            if (data.Length + n > maxReply) throw new HttpBodyTooLongException(maxReply, -1);
                            data.Write(buffer, 0, n);
                        }
                    }
                    finally { ArrayPool<byte>.Shared.Return(buffer); }
                    result = new HttpResponse(current, status, response.ReasonPhrase, response.Version, headers, data.ToArray(), false);
                }
                MainThread.Post(() => request.Deliver(HttpRequestState.Finished, result, null));
            }
            catch (Exception e)
            {
                // The order matters: an abort or the whole limit also cancels reading through the
                // links, so they are tested first. If reading alone is cancelled, the idle limit
                // ran out.
                HttpRequestState state =
                    abort.IsCancellationRequested ? HttpRequestState.Aborted
                    : whole.IsCancellationRequested ? HttpRequestState.TimedOut
                    : reading.IsCancellationRequested ? HttpRequestState.TimedOut
                    : IsConnectTimeout(e) ? HttpRequestState.ConnectionTimedOut
                    : HttpRequestState.Error;
                MainThread.Post(() => request.Deliver(state, null, e));
            }
            finally
            {
                message.Dispose();
                // The response is let go by now, so its connection serves the next transfer, which
                // starts here rather than when the main thread hears of this one.
                request.Queue?.TransferEnded();
            }
        }

        ValueTask<int> ReadAsync(Stream body, byte[] buffer, CancellationTokenSource reading) => ReadAsync(body, buffer.AsMemory(), reading);

        /// <summary>
        /// Limits each read, not their sum: with an idle limit of 10 s, reads of 8 s each can go
        /// on. Disarming after a read keeps the consumer's time from counting.
        /// </summary>
        async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer, CancellationTokenSource reading)
        {
            if (idle <= TimeSpan.Zero) return await body.ReadAsync(buffer, reading.Token).ConfigureAwait(false);
            reading.CancelAfter(idle);
            int n = await body.ReadAsync(buffer, reading.Token).ConfigureAwait(false);
            reading.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
            return n;
        }
    }
}

/// <summary>The connection could not be opened within the request's connect limit.</summary>
public sealed class ConnectTimeoutException : TimeoutException
{
    /// <summary>
    /// Prints up to three decimals, so 1500 ms reads as "1.5 s".
    /// </summary>
    public ConnectTimeoutException(DnsEndPoint target, TimeSpan limit)
        : base($"Connecting to {target.Host}:{target.Port} took longer than {limit.TotalSeconds:0.###} s") { }
}

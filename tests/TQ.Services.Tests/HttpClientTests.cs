/*
 * Exercises the engine's HTTP client from the request's headers and body to its final state, with
 * a recording server on loopback as the other end. A case may first set the server's Reply, then
 * builds an HttpRequest and passes it to Run, which sends it and pumps frames until it is done.
 * Pumping is essential, because completion is handed over on the main thread by a frame and not by
 * the network thread. The case then reads the server's record for what was sent, and the request's
 * State, Response and Exception for the outcome.
 */
using System.Text;
using Engine;
using Engine.Http;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>The engine's HTTP client against a recording server on loopback.</summary>
public class HttpClientTests : IDisposable
{
    readonly RecordingServer server = new();

    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own server and a restarted
    /// engine.
    /// </summary>
    public HttpClientTests()
    {
        TQ.TQModule.Register();
        Runtime.Start();
    }
    public void Dispose() => server.Dispose();

    /// <summary>
    /// Returns the same request once it is done, whatever its outcome, so callers must check State
    /// themselves.
    /// </summary>
    HttpRequest Run(HttpRequest r, int ms = 30_000)
    {
        r.Send();
        Assert.True(Pump.Until(() => r.IsDone, ms), "request did not finish");
        return r;
    }

    [Fact]
    public void Headers_go_out_in_order_as_given_with_empty_values_raw_date_and_a_body_on_get()
    {
        var r = new HttpRequest(new Uri(server.Root + "classes/Save"), HttpMethodCode.Get, null);
        r.AddHeader("X-Parse-Application-id", "");
        r.AddHeader("X-Parse-Client-Key", "k");
        r.AddHeader("platform", "");
        r.AddHeader("version", "");
        // This is no valid HTTP date and must still go out unchanged, since the reports send their
        // time this way.
        r.AddHeader("Date", "1700000000");
        r.RawData = Encoding.UTF8.GetBytes("{\"where\":{}}");
        Run(r);
        var got = server.Last;
        Assert.Equal("GET", got.Method);
        Assert.Equal("/classes/Save", got.Target);
        // The client adds headers of its own, such as Host, so the order is compared among these
        // four only.
        var names = got.Headers.Select(h => h.Name).Where(n => n is "X-Parse-Application-id" or "X-Parse-Client-Key" or "platform" or "version").ToList();
        Assert.Equal(new[] { "X-Parse-Application-id", "X-Parse-Client-Key", "platform", "version" }, names);
        Assert.Equal("", got.Header("platform"));
        Assert.Equal("1700000000", got.Header("Date"));
        // A raw body does not bring a content type with it; the caller has to set one.
        Assert.False(got.HasHeader("Content-Type"));
        Assert.Equal("{\"where\":{}}", got.BodyText);
    }

    [Fact]
    public void Content_type_goes_without_charset_also_on_an_empty_body_and_forms_keep_field_order()
    {
        var del = new HttpRequest(new Uri(server.Root + "x"), HttpMethodCode.Delete, null);
        del.AddHeader("Content-Type", "application/json");
        Run(del);
        Assert.Equal("DELETE", server.Last.Method);
        Assert.Equal("application/json", server.Last.Header("Content-Type"));
        Assert.Empty(server.Last.Body);

        var form = new HttpRequest(new Uri(server.Root + "f"), HttpMethodCode.Post, null);
        // Field b is added before a, so the result shows insertion order and not sorting. The
        // space becomes +, the ampersand %26, and é its two UTF-8 bytes, %C3%A9.
        form.AddField("b", "x y&z");
        form.AddField("a", "é");
        Run(form);
        Assert.Equal("application/x-www-form-urlencoded", server.Last.Header("Content-Type"));
        Assert.Equal("b=x+y%26z&a=%C3%A9", server.Last.BodyText);
    }

    [Fact]
    public void Keep_alive_off_asks_the_server_to_close()
    {
        // Keep-alive is switched off for this one request, which the server sees as a Connection
        // header.
        var r = new HttpRequest(new Uri(server.Root + "k"), HttpMethodCode.Get, null) { IsKeepAlive = false };
        Run(r);
        Assert.Equal("close", server.Last.Header("Connection"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(206, true)]
    [InlineData(304, true)]
    [InlineData(302, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Status_and_success_flag(int status, bool success)
    {
        // Each reply carries a Location, including the 302. Following it would lead away from this
        // server and replace the expected status.
        server.Reply = _ => { var c = CannedReply.Json(status, "{\"code\":1}"); c.Headers.Add(("Location", "http://127.0.0.1:1/elsewhere")); return c; };
        var r = Run(new HttpRequest(new Uri(server.Root + "s"), null));
        Assert.Equal(HttpRequestState.Finished, r.State);
        Assert.Equal(status, r.Response.StatusCode);
        // The flag covers the 2xx codes tried here and also 304, which tells the caller that its
        // cached copy is still good.
        Assert.Equal(success, r.Response.IsSuccess);
        Assert.Single(server.Requests); // a redirect is not followed
        Assert.Equal("application/json", r.Response.GetFirstHeaderValue("content-type"));
        // A 304 has no body by the rules of HTTP, so there is no text to compare.
        if (status != 304) Assert.Equal("{\"code\":1}", r.Response.DataAsText);
    }

    [Fact]
    public void Completion_comes_once_on_the_main_thread_from_the_frame_pump()
    {
        int calls = 0, thread = -1;
        var r = new HttpRequest(new Uri(server.Root + "m"), (_, _) => { calls++; thread = Environment.CurrentManagedThreadId; });
        r.Send();
        // This waits for the server alone and runs no frames, so the reply can arrive while its
        // callback stays queued.
        Assert.True(server.WaitFor(1));
        Thread.Sleep(100);
        Assert.Equal(0, calls); // nothing runs until a frame drains the queue
        Assert.True(Pump.Until(() => calls > 0));
        // The extra frames would reveal a second callback.
        Pump.For(50);
        Assert.Equal(1, calls);
        // The callback ran on the thread that pumps the frames, which is this one.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // Sending a finished request again is ignored without an exception, and the server still
        // has one record.
        r.Send();
        Pump.For(50);
        Assert.Single(server.Requests); // a request is sent once
    }

    [Fact]
    public void Abort_whole_time_out_connect_time_out_and_refusal_are_told_apart()
    {
        // The server takes the request but does not answer, so it stays open until the client
        // gives up.
        server.Reply = _ => new CannedReply { Hang = true };
        var aborted = new HttpRequest(new Uri(server.Root + "a"), null);
        aborted.Send();
        // The request has to reach the server first, so that the abort hits one under way and not
        // one still waiting to start.
        Assert.True(server.WaitFor(1));
        aborted.Abort();
        Assert.True(Pump.Until(() => aborted.IsDone));
        Assert.Equal(HttpRequestState.Aborted, aborted.State);
        Assert.Null(aborted.Response);

        // The server still hangs, so the connection succeeds and the limit on the whole request is
        // what ends it.
        var slow = Run(new HttpRequest(new Uri(server.Root + "t"), null) { Timeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(HttpRequestState.TimedOut, slow.State);
        Assert.Null(slow.Response);

        // Here the connection itself is never answered, which gives a state of its own and a
        // ConnectTimeoutException at the root of the exception chain.
        using (var silent = new UnansweredPort())
        {
            var r = Run(new HttpRequest(new Uri(silent.Root + "c"), null) { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
            Assert.Equal(HttpRequestState.ConnectionTimedOut, r.State);
            Assert.IsType<ConnectTimeoutException>(r.Exception.GetBaseException());
        }

        int closed;
        // The listener finds a free port and releases it, so connecting there is refused at once
        // and ends as Error, not as a time-out.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); closed = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        var refused = Run(new HttpRequest(new Uri($"http://127.0.0.1:{closed}/"), null));
        Assert.Equal(HttpRequestState.Error, refused.State);
    }

    [Fact]
    public void Streaming_delivers_pieces_in_order_without_keeping_the_body_and_a_stall_times_out()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random content makes lost or
        // swapped pieces visible.
        new Random(7).NextBytes(body);
        // The body goes out in six pieces of 50,000 bytes, which do not line up with the 16 KB
        // read buffer below.
        server.Reply = _ => new CannedReply { Body = body, PieceSize = 50_000, PauseMs = 5, Headers = new() };
        var got = new MemoryStream();
        long lastProgress = 0;
        var r = new HttpRequest(new Uri(server.Root + "big"), null)
        {
            ReadBufferSize = 16 * 1024,
            OnStreamingData = (_, _, buf, len) => got.Write(buf, 0, len),
            OnDownloadProgress = (_, done, total) => { Assert.Equal(body.Length, total); lastProgress = done; },
        };
        // A range header is passed through to the server like any other.
        r.AddHeader("Range", "bytes=0-");
        Run(r);
        Assert.Equal(HttpRequestState.Finished, r.State);
        Assert.Equal("bytes=0-", server.Last.Header("Range"));
        // Equal arrays prove that the pieces came complete and in order.
        Assert.Equal(body, got.ToArray());
        Assert.Equal(body.Length, lastProgress);
        // The response exists, but its data is empty because the pieces went to the callback
        // alone.
        Assert.Empty(r.Response.Data);

        // The server pauses 2000 ms between pieces, longer than the idle limit of 300 ms, so the
        // request ends although some data has already arrived.
        server.Reply = _ => new CannedReply { Body = body, PieceSize = 1000, PauseMs = 2000, Headers = new() };
        var stalled = Run(new HttpRequest(new Uri(server.Root + "stall"), null)
        {
            IdleTimeout = TimeSpan.FromMilliseconds(300),
            OnStreamingData = (_, _, _, _) => { },
        });
        Assert.Equal(HttpRequestState.TimedOut, stalled.State);
    }

    [Fact]
    public void A_reply_kept_in_memory_stops_at_its_bound_and_fails_the_request()
    {
        // The default comes from the deployment setting.
        AppConfig.Set(HttpRequest.MaxReplyBytesSetting, "65536");
        // The limit is read when a request is made. The setting is shared by the whole process, so
        // it is cleared even if the assertion fails, and the next request is back at the default.
        try { Assert.Equal(65536, new HttpRequest(new Uri(server.Root), null).MaxReplyBytes); }
        finally { AppConfig.Set(HttpRequest.MaxReplyBytesSetting, null); }
        Assert.Equal(HttpRequest.DefaultMaxReplyBytes, new HttpRequest(new Uri(server.Root), null).MaxReplyBytes);

        server.Reply = _ => new CannedReply { Endless = true, Headers = new() };
        var started = DateTime.UtcNow;
        // The reply never ends by itself, so only the bound of 1 << 20 bytes, 1 MiB, can finish
        // the request. The partial body is discarded and the response is null.
        var endless = Run(new HttpRequest(new Uri(server.Root + "endless"), null) { MaxReplyBytes = 1 << 20 }, 20000);
        Assert.Equal(HttpRequestState.Error, endless.State);
        Assert.Null(endless.Response);
        Assert.IsType<HttpBodyTooLongException>(endless.Exception);
        // Separates an end caused by the bound from one caused by a time limit, which would take
        // far longer here.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "stopped by the time-out, not the bound");

        // A declared length above the bound fails before the body is read.
        server.Reply = _ => new CannedReply { DeclaredLength = 1L << 40, Body = new byte[10], Headers = new() };
        var declared = Run(new HttpRequest(new Uri(server.Root + "declared"), null) { MaxReplyBytes = 1 << 20 });
        Assert.Equal(HttpRequestState.Error, declared.State);
        Assert.Contains("1099511627776", declared.Exception.Message);

        // Exactly the bound is kept; a streamed body is not bound.
        var body = new byte[4096];
        server.Reply = _ => new CannedReply { Body = body, Headers = new() };
        // The bound is inclusive: 4096 bytes pass under a limit of 4096.
        Assert.Equal(4096, Run(new HttpRequest(new Uri(server.Root + "fits"), null) { MaxReplyBytes = 4096 }).Response.Data.Length);
        long streamed = 0;
        // All 4096 bytes arrive although the limit is 1024, because a streamed body is not
        // collected in memory.
        var r = Run(new HttpRequest(new Uri(server.Root + "streamed"), null) { MaxReplyBytes = 1024, OnStreamingData = (_, _, _, n) => streamed += n });
        Assert.Equal(HttpRequestState.Finished, r.State);
        Assert.Equal(4096, streamed);
    }

    [Theory]
    [InlineData("X-A", "a\r\nX-Injected: 1")]
    [InlineData("X-A", "a\nb")]
    [InlineData("X-A", "a\0b")]
    [InlineData("X-A\r\nX-B", "v")]
    [InlineData("", "v")]
    public void Header_text_that_would_break_the_line_is_refused(string name, string value)
    {
        var r = new HttpRequest(new Uri(server.Root), null);
        // A line break or NUL could end the header early and let the rest be read as another
        // header. The check covers names and values, refuses an empty name, and acts in AddHeader,
        // before anything is sent.
        Assert.Throws<ArgumentException>(() => r.AddHeader(name, value));
        // The refused header is not stored, so the request keeps an empty list.
        Assert.Empty(r.Headers);
    }

    [Theory]
    [InlineData("relative/path")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_absolute_http_addresses_make_a_request(string url)
    {
        // RelativeOrAbsolute lets the Uri itself be built from both texts, so the exception comes
        // from the request's constructor.
        Assert.ThrowsAny<ArgumentException>(() => new HttpRequest(new Uri(url, UriKind.RelativeOrAbsolute), null));
    }
}

/*
 * Checks the BI reporter's HTTP requests as a recording server on loopback receives them, and the
 * create and destroy rules of the manager singletons. The base class starts a fresh engine for
 * each case, and Run sends one request and pumps frames until its delegate is called. A case then
 * compares the server's last record with what was asked. Post uses the address stored by SetUri
 * and adds a date, while the other senders take their address per call.
 */
using Engine;
using Engine.Http;
using Xunit;

namespace TQ.Services.Tests;

public class BIReportTests : BackendTestBase, IDisposable
{
    readonly RecordingServer server = new();
    public void Dispose() => server.Dispose();

    (HttpRequest req, HttpResponse resp)? Run(Action<Action<HttpRequest, HttpResponse>> send)
    {
        (HttpRequest, HttpResponse)? got = null;
        // The pair is kept as one nullable value, so a delegate called with a null response still
        // counts as called.
        send((q, r) => got = (q, r));
        Assert.True(Wait(() => got != null));
        return got;
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-3600L)]
    [InlineData(86400L)]
    public void Post_stamps_date_as_unix_seconds_plus_offset_then_the_form_type(long offset)
    {
        var bi = BIReport.Create();
        bi.Init();
        Assert.False(bi.HasUri());
        bi.SetUri(server.Root + "report");
        Assert.True(bi.HasUri());
        // The clock is read on both sides of the request because the second may change in between.
        // With an offset of -3600 the header must lie from before - 3600 to after - 3600.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var got = Run(cb => bi.Post("event=login&uid=7", offset, cb));
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var rec = server.Last;
        Assert.Equal("POST", rec.Method);
        Assert.Equal("/report", rec.Target);
        // The header holds plain Unix seconds, not the usual HTTP date text, so it parses as a
        // number.
        long date = long.Parse(rec.Header("Date"));
        Assert.InRange(date, before + offset, after + offset);
        var names = rec.Headers.Select(h => h.Name).ToList();
        Assert.True(names.IndexOf("Date") < names.IndexOf("Content-Type"));
        Assert.Equal("application/x-www-form-urlencoded", rec.Header("Content-Type"));
        Assert.Equal("event=login&uid=7", rec.BodyText);
        Assert.Equal(200, got.Value.resp.StatusCode);
        Assert.Equal(HttpMethodCode.Post, got.Value.req.MethodType);
    }

    [Fact]
    public void Other_senders_carry_no_date_and_a_get_keeps_the_form_body()
    {
        var bi = BIReport.Create();
        Run(cb => bi.SendRequest(server.Root + "q", "a=1", cb));
        Assert.Equal("GET", server.Last.Method);
        // The parameters of this GET travel in the body, not in the query string.
        Assert.Equal("a=1", server.Last.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", server.Last.Header("Content-Type"));
        Assert.False(server.Last.HasHeader("Date"));

        Run(cb => bi.PostWithURL(server.Root + "p", "", cb));
        Assert.Equal("POST", server.Last.Method);
        // Even with an empty body the form type is still sent.
        Assert.Empty(server.Last.Body);
        Assert.Equal("application/x-www-form-urlencoded", server.Last.Header("Content-Type"));
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_and_a_bad_one_keeps_the_old()
    {
        var bi = BIReport.Create();
        int calls = 0;
        bi.Post("x", 0, (_, _) => calls++);
        // Pumping for a while gives a stray request or a late callback the time to show itself.
        Pump.For(100);
        Assert.Equal(0, calls);
        Assert.Empty(server.Requests);

        bi.SetUri(server.Root + "keep");
        // The address is parsed before it replaces the old one, so the throw leaves "keep" in use,
        // as the last post shows.
        Assert.ThrowsAny<UriFormatException>(() => bi.SetUri("not an address"));
        Assert.ThrowsAny<UriFormatException>(() => bi.PostWithURL("relative/path", "x", null));
        Run(cb => bi.Post("x", 0, cb));
        Assert.Equal("/keep", server.Last.Target);
    }

    [Fact]
    public void The_delegate_gets_every_outcome_with_the_response_as_it_came()
    {
        server.Reply = _ => CannedReply.Json(500, "oops");
        var bi = BIReport.Create();
        var got = Run(cb => bi.PostWithURL(server.Root, "x", cb));
        // An HTTP error status is still a reply, so the delegate gets the response with its body.
        Assert.Equal(500, got.Value.resp.StatusCode);
        Assert.Equal("oops", got.Value.resp.DataAsText);

        int closed;
        // Listening on port 0 picks a free port, and stopping frees it again, which leaves an
        // address where connections are refused.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); closed = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        got = Run(cb => bi.PostWithURL($"http://127.0.0.1:{closed}/", "x", cb));
        // Without any reply the response is null, so a delegate has to look at the request's state
        // instead.
        Assert.Null(got.Value.resp);
        Assert.Equal(HttpRequestState.Error, got.Value.req.State);
    }

    [Fact]
    public void A_second_create_logs_the_assertion_and_replaces_the_instance_and_destroy_clears_it()
    {
        using var log = Log.Capture();
        var first = BIReport.Create();
        // The second call logs the assertion but does not throw, and the newer object becomes the
        // instance.
        var second = BIReport.Create();
        Assert.Same(second, BIReport.instance);
        Assert.Equal(1, log.Count("This method only allows TQMain to call once"));
        second.Destroy();
        Assert.Null(BIReport.instance);

        var c1 = TQParseClientManager.Create();
        var c2 = TQParseClientManager.Create();
        Assert.NotSame(c1, c2);
        Assert.Same(c2, TQParseClientManager.instance);
        // The capture spans the whole case, so the count is one from each manager; both log the
        // same text.
        Assert.Equal(2, log.Count("This method only allows TQMain to call once"));
    }
}

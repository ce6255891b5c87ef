/*
 * Checks what the request classes put on the wire and how replies, failures, refusals and aborts
 * reach the caller. A test points the shared HttpManager at a recording server, sends through it,
 * through StorageRequest, UsersRequest or FunctionRequest, or through a client manager, and then
 * inspects the recorded request or the ResultInfo handed to the callback. Completions arrive only
 * while frames are stepped, so callbacks are awaited with Wait. Where nothing should happen, a
 * test pumps for a while first, so that a stray request or callback has time to show up before the
 * assert.
 */
using Engine;
using Engine.Http;
using Http;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>The request layer and the backend requests, checked on the wire with a recording server.</summary>
public class HttpLayerTests : BackendTestBase, IDisposable
{
    readonly RecordingServer server = new();

    public HttpLayerTests() : base(new Dictionary<string, string>()) { }
    public void Dispose() => server.Dispose();

    /// <summary>
    /// Points the shared manager at this test's server. A null token leaves the stored one as it
    /// is, while an empty string would overwrite it.
    /// </summary>
    HttpManager Manager(string token = null)
    {
        var m = HttpManager.Instance;
        m.SetServerUrl(server.Root);
        if (token != null) m.SetToken(token);
        return m;
    }

    /// <summary>
    /// Sends and returns the request that this send caused. The count is taken first, so with two
    /// requests already recorded it waits for a third and returns index 2. The action must send
    /// just one request, and the short pump gives its completion frames to run in before the next
    /// step.
    /// </summary>
    RecordedRequest One(Action send)
    {
        int before = server.Requests.Count;
        send();
        Assert.True(server.WaitFor(before + 1));
        Pump.For(20);
        return server.Requests[before];
    }

    /// <summary>
    /// The order matters twice: it is the expected order on the wire, and it is the order in which
    /// tests list the expected values: application id, client key, platform, version.
    /// </summary>
    static readonly string[] IdNames = { "X-Parse-Application-id", "X-Parse-Client-Key", "platform", "version" };

    [Fact]
    public void Empty_settings_still_send_the_four_identification_headers_in_order_and_no_session_header()
    {
        Manager();
        var got = One(() => HttpManager.Instance.Get("classes/A", null).Send());
        Assert.Equal("/classes/A", got.Target);
        // Filtering the received headers, instead of looking each name up, keeps their wire order
        // and also fails on a repeated header, because the array would grow longer than four.
        Assert.Equal(IdNames, got.Headers.Select(h => h.Name).Where(IdNames.Contains).ToArray());
        Assert.All(IdNames, n => Assert.Equal("", got.Header(n)));
        Assert.False(got.HasHeader("X-Parse-Session-Token"));
        Assert.False(got.HasHeader("X-Parse-Revocable-Session"));
        Assert.False(got.HasHeader("Content-Type"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Post_put_and_delete_carry_json_content_type_without_charset_even_without_a_body(string method)
    {
        var m = Manager();
        // The discard arm stands for DELETE. The null callback is accepted, and no parameter is
        // added, so the content type has to come from the method alone.
        var got = One(() => (method switch { "POST" => m.Post("x", null), "PUT" => m.Put("x", null), _ => m.Delete("x", null) }).Send());
        Assert.Equal(method, got.Method);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Empty(got.Body);
    }

    [Fact]
    public void Settings_reach_the_headers_and_a_blank_token_is_sent_while_an_empty_one_is_not()
    {
        var client = NewClient();
        // The argument order differs from the header order: platform and version come before the
        // application id and key, which is why the expected array below looks shuffled.
        client.SetServerUrl(server.Root, "android", "1.2.3", "1", "app", "key16letters0000");
        // The rule is emptiness, not whitespace: one space still makes a session header, while the
        // empty string set further down leaves it out.
        HttpManager.Instance.SetToken(" ");
        var got = One(() => StorageRequest.Instance.Write("Save", "{}"));
        Assert.Equal(new[] { "app", "key16letters0000", "android", "1.2.3" }, IdNames.Select(got.Header).ToArray());
        Assert.Equal(" ", got.Header("X-Parse-Session-Token"));

        HttpManager.Instance.SetToken("");
        got = One(() => StorageRequest.Instance.Write("Save", "{}"));
        Assert.False(got.HasHeader("X-Parse-Session-Token"));
    }

    /// <summary>
    /// Each row spoils one value and keeps the others valid: a line break inside the platform, a
    /// trailing newline in the version, a NUL in the key.
    /// </summary>
    [Theory]
    [InlineData("android\r\nX-Evil: 1", "1.2.3", "key16letters0000")]
    [InlineData("android", "1.2.3\n", "key16letters0000")]
    [InlineData("android", "1.2.3", "key\0")]
    public void A_server_url_with_a_bad_value_changes_nothing(string platform, string version, string key)
    {
        var client = NewClient();
        client.SetServerUrl(server.Root, "android", "1.2.3", "1", "app", "key16letters0000");
        // The refused call also brings a new root and "app2", both well formed. Had the values
        // been stored one by one as they passed their check, the old root or the old application
        // id would be gone in the asserts below.
        Assert.ThrowsAny<ArgumentException>(() => client.SetServerUrl("http://127.0.0.1:1/other/", platform, version, "1", "app2", key));
        Assert.Equal(server.Root, HttpManager.Instance.RootUrl);
        var got = One(() => StorageRequest.Instance.Write("Save", "{}"));
        Assert.Equal(new[] { "app", "key16letters0000", "android", "1.2.3" }, IdNames.Select(got.Header).ToArray());
    }

    [Fact]
    public void Requests_have_the_method_path_session_headers_and_body_of_their_operation()
    {
        Manager("r:tok");
        HttpManager.Instance.SetParseRevocableSession("1");
        // In the expected columns null means the header is absent, while "" means it is there with
        // an empty value, as in the tokenLogin row, which passes its own empty token in place of
        // "r:tok". The revocable header is expected on sign-up and token login alone, although it
        // is configured for the whole test. Delete has two forms: with a key it sends DELETE and
        // no body, and with a list of field names it sends PUT with one delete operation for each
        // name, so an empty list gives "{}".
        var cases = new (Action send, string method, string path, string session, string revocable, string type, string body)[]
        {
            (() => UsersRequest.Instance.Users("{\"u\":1}", null), "POST", "/users", null, "1", "application/json", "{\"u\":1}"),
            (() => UsersRequest.Instance.UsersTokenLogin("", "{}", null), "POST", "/functions/tokenLogin", "", "1", "application/json", "{}"),
            (() => UsersRequest.Instance.UsersPost("id1", "{}", null), "POST", "/users/id1", "r:tok", null, "application/json", "{}"),
            (() => UsersRequest.Instance.UsersGet("me", "{\"q\":1}", null), "GET", "/users/me", "r:tok", null, null, "{\"q\":1}"),
            (() => UsersRequest.Instance.UsersPut("id1", "{\"a\":1}", null), "PUT", "/users/id1", "r:tok", null, "application/json", "{\"a\":1}"),
            (() => UsersRequest.Instance.UsersDel("id1", "{\"d\":1}", null), "DELETE", "/users/id1", "r:tok", null, "application/json", "{\"d\":1}"),
            (() => StorageRequest.Instance.Read("Save", "{\"where\":{}}", null), "GET", "/classes/Save", "r:tok", null, null, "{\"where\":{}}"),
            (() => StorageRequest.Instance.Update("Save/o1", "{\"a\":2}"), "PUT", "/classes/Save/o1", "r:tok", null, "application/json", "{\"a\":2}"),
            (() => StorageRequest.Instance.Delete("Save/o1"), "DELETE", "/classes/Save/o1", "r:tok", null, "application/json", ""),
            (() => StorageRequest.Instance.Delete("Save/o1", "[\"a\",\"b\"]", null), "PUT", "/classes/Save/o1", "r:tok", null, "application/json", "{\"a\":{\"__op\":\"Delete\"},\"b\":{\"__op\":\"Delete\"}}"),
            (() => StorageRequest.Instance.Delete("Save/o1", "[]", null), "PUT", "/classes/Save/o1", "r:tok", null, "application/json", "{}"),
            (() => StorageRequest.Instance.Batch("{\"requests\":[]}", null), "POST", "/batch", "r:tok", null, "application/json", "{\"requests\":[]}"),
            (() => FunctionRequest.Instance.Invoke("version", "{}", null), "POST", "/functions/version", "r:tok", null, "application/json", "{}"),
        };
        foreach (var c in cases)
        {
            var got = One(c.send);
            // Assert.True prints no values of its own, so this label is what identifies the
            // failing row.
            string where = $"{c.method} {c.path}";
            Assert.True(c.method == got.Method, where);
            Assert.True(c.path == got.Target, where);
            Assert.True(c.session == got.Header("X-Parse-Session-Token"), where + " session");
            // Looking a header up by name could hide a duplicate, for instance when an operation
            // brings its own token while the manager holds another, so the occurrences are counted
            // as well.
            Assert.True(got.Headers.Count(h => h.Name == "X-Parse-Session-Token") <= 1, where + " one session header");
            Assert.True(c.revocable == got.Header("X-Parse-Revocable-Session"), where + " revocable");
            Assert.True(c.type == got.Header("Content-Type"), where + " type");
            Assert.True(c.body == got.BodyText, where + " body");
        }
    }

    /// <summary>
    /// The rows are an object instead of an array, an element that is not a string, a repeated name
    /// and text that is not JSON. An empty array is valid and is covered by the table of operations
    /// above.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[1]")]
    [InlineData("[\"a\",\"a\"]")]
    [InlineData("not json")]
    public void A_field_delete_with_bad_names_fails_before_anything_is_sent(string deleteKeys)
    {
        Manager();
        Assert.ThrowsAny<Exception>(() => StorageRequest.Instance.Delete("Save/o1", deleteKeys, null));
        Pump.For(50);
        Assert.Empty(server.Requests);
        // A request registered before its names were checked would still be counted here, even
        // though it never reached the server.
        Assert.Equal(0, HttpManager.Instance.OpenRequests);
    }

    /// <summary>
    /// The keys hold dot segments, plain or percent-encoded in either case, backslashes, encoded
    /// slashes, a fragment mark or a semicolon. For example, "../users/me" under "classes/" would
    /// resolve to "users/me" and so leave the storage route. The last row has only a query, which
    /// writes refuse and reads accept, hence its false flag.
    /// </summary>
    [Theory]
    [InlineData("../users/me", true)]
    [InlineData("B1/x/../../../../x", true)]
    [InlineData("a/./b", true)]
    [InlineData("%2e%2e/x", true)]
    [InlineData("a/.%2E", true)]
    [InlineData("a\\..\\b", true)]
    [InlineData("a%5Cb", true)]
    [InlineData("a#b", true)]
    [InlineData("%2e%2e%2fhealth", true)]
    [InlineData("a%2Fb", true)]
    [InlineData("..;/health", true)]
    [InlineData("users;x/me", true)]
    [InlineData("Save?where={}", false)]
    public void Keys_that_would_move_or_cut_the_request_are_refused_before_anything_is_made(string key, bool alsoForReads)
    {
        var client = NewClient();
        // The root is set after NewClient because creating a client can itself put the configured
        // or default root into the manager.
        HttpManager.Instance.SetServerUrl(server.Root);
        // Bodies and field lists are valid throughout, so the key is the only thing left to
        // refuse.
        var writes = new Action[]
        {
            () => client.FunctionPost(key, "{}", null),
            () => client.UsersPost(key, "{}", null),
            () => client.UsersPut(key, "{}", null),
            () => client.UsersDel(key, "{}", null),
            () => client.StorageWrite(key, "{}", null),
            () => client.StorageUpdate(key, "{}", null),
            () => client.StorageDelete(key, "[]", null),
            () => StorageRequest.Instance.Delete(key),
        };
        var reads = new Action[] { () => client.UsersGet(key, "{}", null), () => client.StorageRead(key, "{}", null) };
        // Assert.Throws wants exactly this type, so an ArgumentNullException would fail the test.
        // The exception must also leave the call itself, not arrive later through a callback.
        foreach (var op in writes) Assert.Throws<ArgumentException>(op);
        if (alsoForReads)
        {
            foreach (var op in reads) Assert.Throws<ArgumentException>(op);
            // These two take a whole path instead of a key below a fixed route, and the same rule
            // has to hold for them.
            Assert.Throws<ArgumentException>(() => client.Put(key, "{}", null));
            Assert.Throws<ArgumentException>(() => HttpManager.Instance.Get(key, null));
        }
        Pump.For(50);
        Assert.Empty(server.Requests);
        Assert.Equal(0, HttpManager.Instance.OpenRequests);
    }

    [Fact]
    public void Keys_valid_before_go_out_as_they_stand_and_reads_keep_their_query()
    {
        var client = NewClient();
        HttpManager.Instance.SetServerUrl(server.Root);
        // Near misses of the refused keys. Dots are fine while a segment is not just "." or "..",
        // as in "..x" and ".x.". Behind the question mark the path rules no longer apply: "../a\b"
        // stays in the query, with only its backslash escaped to %5C.
        var cases = new (Action send, string target)[]
        {
            (() => client.StorageRead("Save/o1", "{}", null), "/classes/Save/o1"),
            (() => client.StorageWrite("_User", "{}", null), "/classes/_User"),
            (() => client.FunctionPost("daily.reward", "{}", null), "/functions/daily.reward"),
            (() => client.UsersPut("..x", "{}", null), "/users/..x"),
            (() => client.StorageUpdate("Save/.x.", "{}", null), "/classes/Save/.x."),
            (() => client.StorageRead("Save?where=%7B%7D&limit=2", "", null), "/classes/Save?where=%7B%7D&limit=2"),
            (() => client.UsersGet("me?x=../a\\b", "", null), "/users/me?x=../a%5Cb"),
        };
        foreach (var (send, target) in cases) Assert.Equal(target, One(send).Target);
    }

    /// <summary>
    /// 304 counts as a success although it lies outside the 2xx range, while 302 is a failure. A
    /// failed status still hands over its response, so callers can read the error body.
    /// </summary>
    [Theory]
    [InlineData(200, RequestState.Success)]
    [InlineData(304, RequestState.Success)]
    [InlineData(302, RequestState.Fail)]
    [InlineData(404, RequestState.Fail)]
    public void Status_maps_to_state_and_the_response_stays_with_it(int status, RequestState state)
    {
        server.Reply = _ => CannedReply.Json(status, "{\"code\":101,\"error\":\"x\"}");
        ResultInfo got = null;
        var http = Manager().Get("classes/A", r => got = r);
        http.AddTag("t").Send();
        Assert.True(Wait(() => got != null));
        Assert.Equal(state, got.State);
        Assert.Equal(status, got.Response.StatusCode);
        // Tag and id are carried from the request into the result, which lets a callback tell
        // which request it belongs to.
        Assert.Equal("t", got.Tag);
        Assert.Equal(http.Id, got.Id);
        Assert.Null(HttpManager.Instance.Get(http.Id)); // delivered, so gone
    }

    [Fact]
    public void Failures_without_an_answer_give_fail_or_empty_texts_per_operation()
    {
        using var silent = new UnansweredPort();
        HttpManager.Instance.SetServerUrl(silent.Root);
        ResultInfo raw = null;
        // The short connect timeout keeps this wait brief. The timeout shows up as a plain Fail,
        // and the null response is what separates it from an error status.
        HttpManager.Instance.Get("x", r => raw = r).ConnectTimeout(0.3).Send();
        Assert.True(Wait(() => raw != null));
        Assert.Equal(RequestState.Fail, raw.State);
        Assert.Null(raw.Response);

        int closedPort;
        // Binding to port 0 lets the system pick a free port. Once the listener has stopped,
        // nothing accepts there, so the requests below fail at connecting.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); closedPort = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        var client = NewClient();
        HttpManager.Instance.SetServerUrl($"http://127.0.0.1:{closedPort}/parse/");
        var storage = Collect(out var onStorage);
        var function = Collect(out var onFunction);
        var users = Collect(out var onUsers);
        var token = Collect(out var onToken);
        var put = new List<(int, string)>();
        client.StorageRead("Save", "{}", onStorage);
        client.FunctionPost("version", "{}", onFunction);
        client.UsersGet("me", "{}", onUsers);
        client.UserTokenLogin("r:x", "{}", onToken);
        client.Put("classes/Save/o", "{}", (c, s) => put.Add((c, s)));
        // Five operations are started but four callbacks awaited, since the users operation is
        // expected to stay silent. The pump afterwards leaves room for a late users callback or a
        // second call of another.
        Assert.True(Wait(() => storage.Count + function.Count + token.Count + put.Count == 4));
        Pump.For(100);
        Assert.Equal(new[] { "" }, storage);
        Assert.Equal(new[] { "" }, function);
        Assert.Equal(new[] { "" }, token);
        Assert.Empty(users); // users operations stay silent when nothing came back
        // Code 1 with empty text means that no answer came. An error status with a body gives code
        // 0 instead, as the client manager tests show.
        Assert.Equal(new[] { (1, "") }, put);
    }

    [Fact]
    public void An_endless_reply_fails_backend_and_report_requests_at_the_configured_bound()
    {
        // Set before the requests are made, as text, and equal to 64 KiB. The reply never ends, so
        // without a bound these requests could not complete by running out of data.
        AppConfig.Set(HttpRequest.MaxReplyBytesSetting, "65536");
        server.Reply = _ => new CannedReply { Endless = true, Headers = new() };
        var client = NewClient();
        HttpManager.Instance.SetServerUrl(server.Root);
        var storage = Collect(out var onStorage);
        var function = Collect(out var onFunction);
        var report = new List<HttpResponse>();
        bool reported = false;
        client.StorageRead("Save", "{}", onStorage);
        client.FunctionPost("version", "{}", onFunction);
        var bi = BIReport.Create();
        // The report callback is called with a null response on failure, so the list ends up
        // holding one null entry and is not left empty.
        bi.PostWithURL(server.Root + "bi", "a=1", (_, resp) => { report.Add(resp); reported = true; });
        Assert.True(Wait(() => storage.Count + function.Count == 2 && reported, 20000));
        Assert.Equal(new[] { "" }, storage);
        Assert.Equal(new[] { "" }, function);
        Assert.Equal(new HttpResponse[] { null }, report);
        Assert.Equal(0, HttpManager.Instance.OpenRequests);
    }

    [Fact]
    public void Manager_abort_silences_the_caller_and_force_abort_reports_aborted()
    {
        // A hanging reply keeps both requests open, so whatever ends them must be the abort. Both
        // have to reach the server first, or the test would only cover requests that were never
        // under way.
        server.Reply = _ => new CannedReply { Hang = true };
        var m = Manager();
        int calls = 0;
        var quiet = m.Get("a", _ => calls++);
        quiet.Send();
        ResultInfo forced = null;
        var loud = m.Get("b", r => forced = r);
        loud.Send();
        Assert.True(server.WaitFor(2));

        // Aborting by id through the manager drops the entry and the callback with it. ForceAbort
        // on the request itself still reports to the caller, with state Aborted and no response.
        m.Abort(quiet.Id);
        Assert.Null(m.Get(quiet.Id));
        loud.ForceAbort();
        Assert.True(Wait(() => forced != null));
        Pump.For(100);
        Assert.Equal(0, calls);
        Assert.Equal(RequestState.Aborted, forced.State);
        Assert.Null(forced.Response);
        Assert.Equal(0, m.OpenRequests);
    }

    [Fact]
    public void Each_send_finishes_once_and_a_changed_id_is_still_delivered()
    {
        var m = Manager();
        var results = new List<ResultInfo>();
        var http = m.Get("x", results.Add);
        var other = m.Get("y", null);
        Assert.NotEqual(http.Id, other.Id);
        // The id under which the manager registered the request. After SetId the result carries
        // "renamed", yet the entry must still vanish under this old key, or it would stay open
        // after delivery.
        string key = http.Id;
        http.SetId("renamed");
        http.Send();
        Assert.True(Wait(() => results.Count == 1));
        Assert.Equal("renamed", results[0].Id);
        Assert.Null(m.Get(key));
        http._OnFinished(http.Request, http.Request.Response); // a late second finish
        Pump.For(50);
        Assert.Single(results);
    }

    [Fact]
    public void A_fresh_request_has_the_documented_defaults_and_custom_timeout_touches_nothing()
    {
        // Created without the manager, so the values read below are the request's own defaults.
        var http = SingleHttp.Create(HttpMethodCode.Put, server.Root, null);
        Assert.Equal(100f, http.CustomTimeout);
        Assert.Equal(HttpMethodCode.Put, http.Type);
        // Despite its name this changes neither timeout: the 60 and 20 seconds stay, both here and
        // on the underlying request once Send has run.
        http.AddCustomTimeout(5);
        Assert.Equal(60.0, http.TimeoutSeconds);
        Assert.Equal(20.0, http.ConnectTimeoutSeconds);
        Assert.False(http.IsKeepAlive);
        Assert.True(http.IsCacheDisabled);
        http.Send();
        Assert.Equal(TimeSpan.FromSeconds(60), http.Request.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(20), http.Request.ConnectTimeout);
        Assert.False(http.Request.IsKeepAlive);

        // The parameterless constructor gives an object with no request underneath. Chained calls,
        // Send and ForceAbort must then pass without throwing and without creating one.
        var empty = new SingleHttp();
        Assert.Equal("", empty.Id);
        empty.AddHeader("a", "b").AddParameter("x").Send();
        empty.ForceAbort();
        Assert.Null(empty.Request);
    }

    [Fact]
    public void A_direct_request_bypasses_the_manager_and_form_fields_become_the_body_on_the_last_one()
    {
        // With an application id set, a request made by the manager would carry it, so the missing
        // header further down shows that the manager was bypassed.
        HttpManager.Instance.SetParseApplicationId("app");
        ResultInfo got = null;
        var http = SingleHttp.Create(HttpMethodCode.Post, server.Root + "login", r => got = r);
        // Fields are collected while the last argument is false, and the one passing true turns
        // them all into the body. The space in "x y" is form-encoded, giving "a=1&b=x+y".
        http.AddParameter("a", "1", false).AddParameter("b", "x y", true).Send();
        Assert.True(Wait(() => got != null));
        Assert.Equal(RequestState.Success, got.State);
        var rec = server.Last;
        Assert.Equal("a=1&b=x+y", rec.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", rec.Header("Content-Type"));
        Assert.False(rec.HasHeader("X-Parse-Application-id"));
        Assert.Equal(0, HttpManager.Instance.OpenRequests);
    }

    [Fact]
    public void Bad_addresses_and_missing_bodies_fail_to_the_caller_and_leave_nothing_behind()
    {
        var m = HttpManager.Instance;
        // The setter accepts this text, and the error appears when a request is built from it. No
        // entry may be left open at that point.
        m.SetServerUrl("not a url/");
        Assert.ThrowsAny<UriFormatException>(() => m.Get("x", null));
        Assert.Equal(0, m.OpenRequests);
        // Restores a usable root, so that the next two exceptions come from the null body and not
        // from the address.
        Manager();
        Assert.Throws<ArgumentNullException>(() => StorageRequest.Instance.Write("Save", null, null));
        Assert.Throws<ArgumentNullException>(() => m.Get("x", null).AddParameter(null));
        Pump.For(50);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("r:a\r\nX-Evil: 1")]
    [InlineData("r:a\nb")]
    [InlineData("r:a\0")]
    public void Header_values_that_would_inject_lines_are_refused(string bad)
    {
        // A known good token is stored first, so that a refused one can be seen to leave it in
        // place.
        var m = Manager("r:good");
        Assert.Throws<ArgumentException>(() => m.SetToken(bad));
        Assert.Throws<ArgumentException>(() => m.SetParseClientKey(bad));
        Assert.Throws<ArgumentException>(() => m.Get("x", null).AddHeader("X-A", bad));
        Assert.Equal("r:good", m.Token);

        // The same text arriving as a login reply's token is not stored and gives no callback.
        server.Reply = _ => CannedReply.Json(200, System.Text.Json.JsonSerializer.Serialize(new { sessionToken = bad }));
        var client = NewClient();
        m.SetServerUrl(server.Root);
        var got = Collect(out var cb);
        client.UserLogin("{}", cb);
        Assert.True(server.WaitFor(1));
        // No callback is expected, so there is nothing to wait for; a fixed stretch of frames lets
        // the reply be processed before the asserts.
        Pump.For(200);
        Assert.Empty(got);
        Assert.Equal("r:good", m.Token);
    }

    [Fact]
    public void A_refused_header_or_body_leaves_no_entry_behind_and_the_request_is_not_sent()
    {
        var m = Manager();
        var client = NewClient();
        m.SetServerUrl(server.Root);
        int calls = 0;
        // Repeated so that an entry left behind by a refusal would add up in the open count.
        for (int i = 0; i < 3; i++)
        {
            var http = m.Get("x", _ => calls++);
            Assert.Throws<ArgumentException>(() => http.AddHeader("X-A", "a\r\nX-Evil: 1"));
            Assert.Null(m.Get(http.Id));
            // The refusal is final for this object: a later valid header and Send neither transmit
            // anything nor call back, as the empty request list and the zero call count prove.
            http.AddHeader("X-A", "fine").Send();
            Assert.Throws<ArgumentNullException>(() => m.Post("y", _ => calls++).AddParameter(null));
            // A token passed for one call is checked like a stored one, although it never goes
            // through SetToken.
            Assert.Throws<ArgumentException>(() => client.UserTokenLogin("r:a\nb", "{}", _ => calls++));
        }
        Assert.Equal(0, m.OpenRequests);
        Pump.For(100);
        Assert.Empty(server.Requests);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(400, false)]
    [InlineData(500, true)]
    [InlineData(302, false)]
    public void A_login_answered_with_an_error_is_a_failed_login_whatever_its_body_holds(int status, bool tokenLogin)
    {
        var client = NewClient();
        var m = Manager("r:before");
        // A token login reply holds its token under "result", a user login reply at the top level.
        // Each body is therefore one that would log in if the status were ignored.
        string body = tokenLogin ? "{\"result\":{\"sessionToken\":\"r:evil\"}}" : "{\"code\":101,\"sessionToken\":\"r:evil\"}";
        server.Reply = _ => CannedReply.Json(status, body);
        var got = Collect(out var cb);
        if (tokenLogin) client.UserTokenLogin("r:old", "{}", cb);
        else client.UserLogin("{}", cb);
        Assert.True(server.WaitFor(1));
        // A failed login gives no callback, so the falling open count is the signal that the reply
        // has been handled.
        Assert.True(Wait(() => m.OpenRequests == 0));
        Pump.For(50);
        Assert.Empty(got);
        Assert.Equal("r:before", m.Token);

        // The same body as a success logs in.
        server.Reply = _ => CannedReply.Json(200, body);
        // This control run shows that the silence above came from the status and not from an
        // unreadable body.
        if (tokenLogin) client.UserTokenLogin("r:old", "{}", cb);
        else client.UserLogin("{}", cb);
        Assert.True(Wait(() => got.Count == 1));
        Assert.Equal("r:evil", m.Token);
    }

    [Fact]
    public void Http_manager_comes_back_after_its_object_is_destroyed()
    {
        var first = HttpManager.Instance;
        Assert.Equal("HttpManager", first.SceneObject.Name);
        Assert.Same(first, HttpManager.Instance);
        // Destruction takes effect at once, so the next read of Instance has to build a new
        // object. The token lives in that object, which is why it starts out empty again.
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = HttpManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal("", second.Token);
    }

    [Fact]
    public void Completions_run_inside_frames_on_the_main_thread()
    {
        int thread = -1;
        bool inFrame = false;
        // Both values are taken inside the callback, because stepping is over once Wait returns.
        // No managed thread has the id -1, so that value means the callback has not run yet.
        Manager().Get("x", _ => { thread = Environment.CurrentManagedThreadId; inFrame = Runtime.IsStepping; }).Send();
        Assert.True(Wait(() => thread != -1));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(inFrame);
    }

    [Fact]
    public void The_root_silences_the_client_log_for_its_run_only()
    {
        // Adding the component is enough to lower the log level, with no frame stepped. Stopping
        // the runtime has to bring Warning back, or later code would run with a muted log.
        new SceneObject("root").AddComponent<TQMain>();
        Assert.Equal(HttpLogLevel.None, HttpLog.Level);
        Runtime.Stop();
        Assert.Equal(HttpLogLevel.Warning, HttpLog.Level);
    }
}

/*
 * Drives TQWebRequestManager against a loopback HTTP server and local files, checking result
 * codes, bodies, log warnings and the thread of the callback. The constructor starts the engine
 * and takes the manager from the root component. Each test passes Record(outcome) as the callback,
 * then calls Wait, which steps frames until the outcome is filled. The assertions on the Outcome
 * come after that, since the callback does not run inside the request call.
 */
using System.Text;
using Engine;
using TQ;
using Xunit;

namespace TQ.Content.Tests;

public class WebRequestTests : IDisposable
{
    readonly ContentFixture fx = new();
    readonly LoopbackHttpServer server = new();
    readonly TQWebRequestManager web;

    public WebRequestTests()
    {
        fx.StartEngine();
        // The root's own launch chain first reads the packaged catalogue, which is absent here: let that read
        // fail (with its warnings) before a test listens to the log.
        using (var log = Log.Capture())
        {
            web = MonoSingleton<TQMain>.Instance.WebRequestMgr;
            Pump.Until(() => log.Contains("GetBytesAsync Failed"));
        }
    }

    public void Dispose()
    {
        server.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Filled by the callback from Record and read by the test after Wait; Calls counts the
    /// callbacks, so a repeated completion is visible.
    /// </summary>
    sealed class Outcome
    {
        public int Calls;
        public EDownloadCode Code;
        public long ResponseCode;
        public string Text;
        public bool OnMainThread;
    }

    /// <summary>
    /// Copies what the tests need out of the request during the callback, so they need not touch
    /// the request object afterwards.
    /// </summary>
    Action<EDownloadCode, WebRequest> Record(Outcome o) => (code, request) =>
    {
        o.Calls++;
        o.Code = code;
        o.ResponseCode = request.ResponseCode;
        o.Text = request.DownloadHandler.Text;
        // True when the callback comes on the main thread and from within a runtime step, not
        // merely between two frames.
        o.OnMainThread = MainThread.IsCurrent && Runtime.IsStepping;
    };

    /// <summary>
    /// The limit of 15 lies above the request limits of 10 and 1 used here, so a timeout can arrive
    /// before the wait gives up. The extra frame after the first callback gives a wrong second one
    /// the chance to show.
    /// </summary>
    static void Wait(Outcome o)
    {
        Assert.True(Pump.Until(() => o.Calls > 0, 15));
        Pump.Frame();
        Assert.Equal(1, o.Calls);
        Assert.True(o.OnMainThread);
    }

    /// <summary>
    /// The rows pin the upper edge of success: 200 and 204 pass silently, while 300 is already an
    /// error whose warning must contain the status number.
    /// </summary>
    [Theory]
    [InlineData(204, EDownloadCode.SUCCESS, null)]
    [InlineData(200, EDownloadCode.SUCCESS, null)]
    [InlineData(300, EDownloadCode.ERROR, "300")]
    [InlineData(404, EDownloadCode.ERROR, "404")]
    [InlineData(500, EDownloadCode.ERROR, "500")]
    public void Status_codes_map_to_results_with_a_warning_on_error(int status, EDownloadCode expected, string warning)
    {
        using var log = Log.Capture();
        var o = new Outcome();
        web.Get(server.Url("/status/" + status), Record(o), 10);
        // Get must return before the callback runs, so a caller can finish its own set-up first.
        Assert.Equal(0, o.Calls);
        Wait(o);
        Assert.Equal(expected, o.Code);
        Assert.Equal(status, o.ResponseCode);
        var warnings = log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(warning));
    }

    /// <summary>
    /// The bound applies in two ways: /huge is refused for the size it announces, 5000000000, which
    /// does not fit in 32 bits, and /endless is stopped once the bytes received pass 100000.
    /// </summary>
    [Theory]
    [InlineData("/huge", "announces 5000000000 bytes")]
    [InlineData("/endless", "runs past the 100000 bytes")]
    public void An_answer_larger_than_the_bound_ends_in_error(string path, string warning)
    {
        AppConfig.Set(Engine.Http.HttpRequest.MaxReplyBytesSetting, "100000");
        using var log = Log.Capture();
        var o = new Outcome();
        web.Get(server.Url(path), Record(o), 10);
        Wait(o);
        Assert.Equal(EDownloadCode.ERROR, o.Code);
        // What arrived before the stop is not handed on; the caller sees empty text.
        Assert.Equal("", o.Text);
        Assert.True(log.Contains(warning, LogType.Warning));
    }

    // A redirect would resend the caller's headers and body to wherever the answer points: it is not followed,
    // and the caller hears of the answer it got.
    [Fact]
    public void A_redirect_is_not_followed()
    {
        var o = new Outcome();
        web.Post(server.Url("/moved"), "{\"token\":\"secret\"}", Record(o), 10);
        Wait(o);
        Assert.Equal(EDownloadCode.ERROR, o.Code);
        Assert.Equal(302, o.ResponseCode);
        // A followed redirect would leave a second path in the server's list.
        Assert.Equal(new[] { "/moved" }, server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Post_sends_the_text_as_utf8_json()
    {
        var o = new Outcome();
        web.Post(server.Url("/echo"), "{\"name\":\"héros\"}", Record(o), 10);
        Wait(o);
        Assert.Equal(EDownloadCode.SUCCESS, o.Code);
        var req = server.Requests.Single();
        Assert.Equal("POST", req.Method);
        Assert.StartsWith("application/json", req.Headers["Content-Type"]);
        // The é takes two bytes in UTF-8, so comparing bytes catches a body sent in another
        // encoding or cut to the character count.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"name\":\"héros\"}"), req.Body);
        Assert.Equal("{\"name\":\"héros\"}", o.Text);
    }

    /// <summary>
    /// Fields are split at the bar and read as key and value in turn. In a|1|b the last key has no
    /// value: it is dropped and an error is logged, yet a=1 is still sent. In a||b|2 the value of a
    /// is empty, which is allowed, and an empty string sends an empty body without an error.
    /// </summary>
    [Theory]
    [InlineData("a|1|b", "a=1", true)]
    [InlineData("a||b|2", "a=&b=2", false)]
    [InlineData("", "", false)]
    public void PostForm_sends_the_pairs_it_has(string fields, string body, bool formatError)
    {
        using var log = Log.Capture();
        var o = new Outcome();
        web.PostForm(server.Url("/echo"), fields, Record(o), 10);
        Wait(o);
        var req = server.Requests.Single();
        Assert.StartsWith("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        Assert.Equal(body, Encoding.UTF8.GetString(req.Body));
        Assert.Equal(formatError, log.Contains("fields format error!", LogType.Error));
    }

    [Fact]
    public void A_request_that_runs_out_of_time_ends_in_error()
    {
        using var log = Log.Capture();
        var o = new Outcome();
        // The limit of 1 is what ends this request, as the /hang path does not answer in that
        // time.
        web.Get(server.Url("/hang"), Record(o), 1);
        Wait(o);
        Assert.Equal(EDownloadCode.ERROR, o.Code);
        Assert.True(log.Contains("timeout", LogType.Warning));
    }

    [Theory]
    [InlineData("packaged", EDownloadCode.SUCCESS)]
    [InlineData("file-url", EDownloadCode.SUCCESS)]
    [InlineData("missing", EDownloadCode.ERROR)]
    [InlineData("outside", EDownloadCode.ERROR)]
    public void A_local_path_is_read_inside_the_application_folders_only(string kind, EDownloadCode expected)
    {
        var file = Path.Combine(fx.Packaged, "ab_config.bytes");
        Directory.CreateDirectory(fx.Packaged);
        File.WriteAllText(file, "catalogue bytes");
        var outside = Path.Combine(Path.GetTempPath(), "tq-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "secret");
        try
        {
            // A plain path and a file URL to the same packaged file both succeed. The other two
            // fail for different reasons: one file does not exist, the other exists but lies
            // outside the application folders.
            var url = kind switch
            {
                "packaged" => file,
                "file-url" => new Uri(file).AbsoluteUri,
                "missing" => Path.Combine(fx.Packaged, "none.bytes"),
                _ => outside,
            };
            var o = new Outcome();
            web.Get(url, Record(o), 0);
            Wait(o);
            Assert.Equal(expected, o.Code);
            // Refused reads must give no text, so the content of the outside file never reaches
            // the callback.
            Assert.Equal(expected == EDownloadCode.SUCCESS ? "catalogue bytes" : "", o.Text);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_replaced_manager_still_completes_the_first_managers_requests()
    {
        using var log = Log.Capture();
        var o = new Outcome();
        // The request has to be pending before the second manager is created, because the test is
        // about work the first one already holds.
        web.Get(server.Url("/status/200"), Record(o), 10);
        // Create logs an error on this further call but still returns a new manager.
        var second = TQWebRequestManager.Create();
        Assert.True(log.Contains("This method only allows TQMain to call once", LogType.Error));
        Assert.NotSame(web, second);
        Wait(o);
        Assert.Equal(EDownloadCode.SUCCESS, o.Code);
    }
}

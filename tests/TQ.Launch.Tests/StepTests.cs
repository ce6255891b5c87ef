/*
 * Runs one launch processor at a time on a LaunchRequester filled in by hand, with a Capture as
 * the next link to count hand-overs. Most tests set up a server or a folder state, call Process,
 * then step frames through LaunchHarness.RunUntil until a hand-over or a dialog is recorded.
 * Dialog callbacks are stored rather than shown, so a test presses a button by invoking the stored
 * action. The engine must be running first, which the constructor sees to. Files land in the
 * harness's data folder, which goes away with it.
 */
using System.Security.Cryptography;
using Engine;
using Xunit;

namespace TQ.Launch.Tests;

/// <summary>Single launch steps on a requester set up by hand, with real files and real HTTP on loopback.</summary>
public class StepTests : IDisposable
{
    readonly LaunchHarness h = new();
    /// <summary>
    /// Filled by the callbacks that Requester sets. A dialog with a single action leaves B null, so
    /// B may be invoked for the two-action kind alone.
    /// </summary>
    readonly List<(int Code, Action A, Action B)> dialogs = new();
    readonly Capture next = new();

    /// <summary>Stands at the end of a test chain and records the hand-over.</summary>
    sealed class Capture : GameLaunchProcessorBase
    {
        public int Calls;
        public Capture() : base(null) { }
        /// <summary>
        /// Counts and does not pass the call on, so the chain ends here. A count above 1 would
        /// reveal a step that handed over twice.
        /// </summary>
        public override void Process(LaunchRequester lr) => Calls++;
    }

    public StepTests()
    {
        // No packaged content: the root's own chain stops at once and leaves the steps to the test.
        h.Start(packaged: NoContent);
    }

    /// <summary>
    /// Static fields are set before the first instance is made, so the constructor above can
    /// already use this path.
    /// </summary>
    static readonly string NoContent = Path.Combine(Path.GetTempPath(), "tq-launch-no-content");

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Gives a requester with an empty 1.0.0 catalogue and both dialog callbacks set. Tests add the
    /// fields their step needs.
    /// </summary>
    LaunchRequester Requester()
    {
        var lr = new LaunchRequester();
        lr.SetShowDialogAction((c, retry) => dialogs.Add((c, retry, null)));
        lr.SetShowDialogComplexAction((c, a, b) => dialogs.Add((c, a, b)));
        lr.persistentAbcc = AssetBundleConfigCollection.Create("{\"version\":\"1.0.0\",\"mainConfigs\":[],\"languageConfigs\":[]}");
        // Both fields refer to one object; a test that needs the packaged and the installed
        // catalogue to differ must assign a new one.
        lr.streamingAbcc = lr.persistentAbcc;
        return lr;
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild a served body instead of
    /// keeping it: Payload(1000, 0) is the first entry's body in a 1000-byte Downloads set.
    /// </summary>
    static byte[] Payload(int n, int seed) { var b = new byte[n]; new Random(seed).NextBytes(b); return b; }

    /// <summary>
    /// Hash and size are taken from the body, so an entry starts out truthful; tests that need a
    /// lying catalogue change rawSize afterwards.
    /// </summary>
    static AssetBundleConfig Entry(string path, byte[] body) => new()
    {
        assetBundlePath = path, md5 = Convert.ToHexStringLower(MD5.HashData(body)), rawSize = body.Length, assetsPath = Array.Empty<string>(),
    };

    (LaunchRequester, List<AssetBundleConfig>) Downloads(FaultServer server, int count, int size)
    {
        // Fills in what the download step works from: the version, the CDN addresses, the temp
        // folder and the list. The returned entries are the same objects as those in downloadList,
        // so a later change to one reaches the step.
        var lr = Requester();
        lr.versionInfo = new TQVersionInfo { version = "1.0.1" };
        // Both CDN choices lead to the same server, so its request list covers a switch between
        // them too.
        lr.firstChoiceCDN = lr.backupCDN = server.BaseUrl + "/";
        lr.curVersionTempDir = Directory.CreateDirectory(Path.Combine(h.DataDir, "temp", "1.0.1")).FullName;
        var entries = new List<AssetBundleConfig>();
        for (int i = 0; i < count; i++)
        {
            // The index is the seed, which gives each entry a different body and therefore a
            // different MD5 and file name.
            var body = Payload(size, i);
            var e = Entry($"b/{i}.ab", body);
            server.Serve($"/1.0.1/{e.md5}", body);
            entries.Add(e);
        }
        lr.downloadList.AddRange(entries);
        return (lr, entries);
    }

    /// <summary>
    /// A finished download carries the bare MD5 as its name and an unfinished one has ".temp"
    /// added, so the name alone tells them apart.
    /// </summary>
    bool AllSaved(LaunchRequester lr, IEnumerable<AssetBundleConfig> entries) =>
        entries.All(e => File.Exists(Path.Combine(lr.curVersionTempDir, e.md5)));

    [Fact]
    public void TwentyDownloadsRunEightAtATimeAndAllArriveVerified()
    {
        // The 100 ms delay keeps requests open long enough to overlap; without it the peak could
        // stay below the limit of eight.
        using var server = new FaultServer { DelayMs = 100 };
        var (lr, entries) = Downloads(server, 20, 3000);
        long total = -1, last = 0;
        lr.SetGetTotalLengthCallback(n => total = n);
        lr.SetDownloadingCallback(n => last = n);
        new DownloadUpdateProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.True(AllSaved(lr, entries));
        Assert.Equal(8, server.PeakInFlight);
        // 20 files of 3000 bytes make 60000, and the last progress report must reach the same
        // figure.
        Assert.Equal(60000, total);
        Assert.Equal(60000, last);
        // A fresh download also sends a Range header, starting at byte 0; the server answers that
        // with a plain 200.
        Assert.All(server.Requests, r => Assert.Equal("bytes=0-", r.Range));
    }

    [Fact]
    public void WhenATransferEndsTheNextStartsWithoutWaitingForAFrame()
    {
        using var server = new FaultServer { DelayMs = 100 };
        var (lr, entries) = Downloads(server, 20, 3000);
        new DownloadUpdateProcessor(next).Process(lr);
        // No frame runs: the slots are handed on by the transfers themselves, still eight at a time.
        Assert.True(SpinWait.SpinUntil(() => entries.All(e => File.Exists(Path.Combine(lr.curVersionTempDir, e.md5 + ".temp"))
            && new FileInfo(Path.Combine(lr.curVersionTempDir, e.md5 + ".temp")).Length == 3000), 20_000),
            $"{server.Requests.Count} of 20 requests were made while the frame loop stood still");
        Assert.Equal(8, server.PeakInFlight);
        // The bodies are complete but still carry their .temp names: checking, renaming and the
        // hand-over wait for frames, and none has run.
        Assert.Equal(0, next.Calls);
        // What the scripts see still comes on the main thread, in frames.
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.True(AllSaved(lr, entries));
    }

    [Fact]
    public void ABodyGoesToItsPartFileOffTheMainThreadWithinABoundedMemory()
    {
        using var server = new FaultServer();
        var (lr, entries) = Downloads(server, 1, 48 << 20);
        var part = Path.Combine(lr.curVersionTempDir, entries[0].md5 + ".temp");
        // Measured after Downloads has made the 48 MiB body. The figure counts allocations across
        // the process and does not fall when memory is freed, so a body buffered even briefly
        // would break the 16 MiB bound. The server runs in this process too, but sends slices of
        // the existing array.
        long before = GC.GetTotalAllocatedBytes(true);
        new DownloadUpdateProcessor(next).Process(lr);
        // No frame runs meanwhile: the transfer writes the part file by itself, a few pieces at a time.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(part) && new FileInfo(part).Length == 48 << 20, 20_000));
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 16 << 20, "the body was held in memory");
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.True(AllSaved(lr, entries));
    }

    /// <summary>
    /// In "size-lies" the server announces and sends 1024 bytes where the catalogue allows 600. In
    /// "endless-body" it gives no length and keeps sending, so the catalogued size is what can end
    /// the read.
    /// </summary>
    [Theory]
    [InlineData("size-lies")]
    [InlineData("endless-body")]
    public void NoMoreThanTheCataloguedSizeIsReadAndABodyThatRunsLongerFailsTheEntry(string kind)
    {
        using var server = new FaultServer { Behaviour = kind == "endless-body" ? FaultServer.Mode.Endless : FaultServer.Mode.Normal };
        var (lr, entries) = Downloads(server, 1, 1024);
        if (kind == "size-lies") entries[0].rawSize = 600;            // the MD5 is that of the whole 1024 bytes
        var part = Path.Combine(lr.curVersionTempDir, entries[0].md5 + ".temp");
        long largestPart = 0;
        new DownloadUpdateProcessor(next).Process(lr);
        // The part file is sampled after each frame, because its largest size can no longer be
        // read once the step has removed it.
        Assert.True(LaunchHarness.RunUntil(() =>
        {
            if (File.Exists(part)) largestPart = Math.Max(largestPart, new FileInfo(part).Length);
            return dialogs.Count == 1;
        }));
        Assert.Equal(5, dialogs[0].Code);                             // four passes failed, none installed
        // One entry makes one request per pass, so four requests are the first pass and three
        // repeats.
        Assert.Equal(4, server.Requests.Count);
        Assert.False(AllSaved(lr, entries));
        Assert.True(largestPart <= entries[0].rawSize, $"the part file reached {largestPart} bytes");
        // Staying below the server's 256 MiB cap shows that the client hung up and did not read
        // until the server gave up.
        if (kind == "endless-body") Assert.True(server.MostBodyBytesSent < FaultServer.EndlessCap, "the client kept reading");
        Assert.True(h.Log.Contains("expected", LogType.Warning));
    }

    /// <summary>
    /// In Short mode the server announces the 400 bytes it sends, so the answer is complete as far
    /// as HTTP goes. The shortfall shows only against the catalogued 1000.
    /// </summary>
    [Fact]
    public void ABodyThatEndsShortOfTheCataloguedSizeFailsAndIsResumed()
    {
        using var server = new FaultServer { Behaviour = FaultServer.Mode.Short, CutAfterBytes = 400 };
        var (lr, entries) = Downloads(server, 1, 1000);
        new DownloadUpdateProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => server.Requests.Count >= 1 && h.Log.Contains("ended after 400 of its 1000 bytes")));
        server.Behaviour = FaultServer.Mode.Normal;
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        // The second request starts at 400 even if it still meets Short mode; it would then reach
        // 800 and a third would fetch the rest.
        Assert.Equal("bytes=400-", server.Requests[1].Range);
        Assert.True(AllSaved(lr, entries));
    }

    /// <summary>
    /// Here the header promises the full length and the connection closes early, unlike Short mode,
    /// where header and body agree.
    /// </summary>
    [Fact]
    public void ACutTransferResumesFromThePartFilesLength()
    {
        using var server = new FaultServer { Behaviour = FaultServer.Mode.CutAfter, CutAfterBytes = 400 };
        var (lr, entries) = Downloads(server, 1, 1000);
        new DownloadUpdateProcessor(next).Process(lr);
        // Even in CutAfter mode the file can complete, in steps of 400, 800 and 1000 bytes, so a
        // finished file ends the wait as well. The result is not asserted; the ranges below
        // decide.
        Assert.True(LaunchHarness.RunUntil(() => server.Requests.Count >= 2 && server.Requests[1].Range != "bytes=0-" || AllSaved(lr, entries), 10));
        server.Behaviour = FaultServer.Mode.Normal;
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.Equal("bytes=0-", server.Requests[0].Range);
        Assert.Equal("bytes=400-", server.Requests[1].Range);
        Assert.True(AllSaved(lr, entries));
    }

    [Fact]
    public void AnExistingPartFileOfFourHundredBytesIsResumedAndCountsSixHundred()
    {
        using var server = new FaultServer();
        var (lr, entries) = Downloads(server, 1, 1000);
        var body = Payload(1000, 0);
        File.WriteAllBytes(Path.Combine(lr.curVersionTempDir, entries[0].md5 + ".temp"), body[..400]);
        long total = 0;
        lr.SetGetTotalLengthCallback(n => total = n);
        new DownloadUpdateProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        // 400 of the 1000 bytes are on disk, so the total counts the 600 still to fetch.
        Assert.Equal(600, total);
        Assert.Equal("bytes=400-", Assert.Single(server.Requests).Range);
        // Comparing the content shows that the fetched 600 bytes were joined on at the right
        // place.
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(lr.curVersionTempDir, entries[0].md5)));
    }

    /// <summary>
    /// WrongBytes sends the right length with altered content. IgnoreRange answers a request to
    /// continue a 300-byte part with the whole body from byte 0.
    /// </summary>
    [Theory]
    [InlineData(FaultServer.Mode.WrongBytes)]
    [InlineData(FaultServer.Mode.IgnoreRange)]
    public void WrongBytesFailTheMd5AreDeletedAndDownloadedAgainFromZero(FaultServer.Mode mode)
    {
        using var server = new FaultServer { Behaviour = mode };
        var (lr, entries) = Downloads(server, 1, 1000);
        if (mode == FaultServer.Mode.IgnoreRange)
            File.WriteAllBytes(Path.Combine(lr.curVersionTempDir, entries[0].md5 + ".temp"), Payload(1000, 0)[..300]);
        long last = -1;
        lr.SetDownloadingCallback(n => last = n);
        new DownloadUpdateProcessor(next).Process(lr);
        // Waits until the client has come back once before the server recovers. That second
        // request may still get a bad answer, so the number of requests is not fixed.
        Assert.True(LaunchHarness.RunUntil(() => server.Requests.Count >= 2));
        server.Behaviour = FaultServer.Mode.Normal;
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.True(AllSaved(lr, entries));
        // The last request must start at 0: resuming a part with wrong bytes could not lead to the
        // right MD5.
        Assert.Equal("bytes=0-", server.Requests[^1].Range);
        Assert.Contains(LaunchHarness.Events(), e => e.Name == "client_cdn_failed" && (string)e.Props["client_res_type"] == "res");
        if (mode == FaultServer.Mode.WrongBytes)
        {
            // The refusal names the bundle, its file and both hashes.
            var sent = Payload(1000, 0).Select(b => (byte)(b ^ 0x5a)).ToArray();
            var md5 = entries[0].md5;
            // The first hash is computed from the payload with the server's 0x5a change applied,
            // so the message has to report what really arrived.
            Assert.True(h.Log.Contains($"b/0.ab (file {md5}) arrived with MD5 {Convert.ToHexStringLower(MD5.HashData(sent))}, the catalogue says {md5}", LogType.Error),
                string.Join("\n", h.Log.Lines.Select(l => l.Message)));
        }
    }

    [Fact]
    public void AnAbsurdCataloguedSizeIsRefusedBeforeItReachesTheProgressTotal()
    {
        using var server = new FaultServer();
        var (lr, entries) = Downloads(server, 2, 1000);
        // 1L << 40 is 1099511627776, the figure expected in the error message below.
        entries[1].rawSize = 1L << 40;
        long total = -1;
        lr.SetGetTotalLengthCallback(n => total = n);
        new DownloadUpdateProcessor(next).Process(lr);
        // No frame has run yet, so the total is reported from within Process. With the refused
        // entry counted it would be 1099511628776.
        Assert.Equal(1000, total);
        // The sound entry still downloads, but the refused one keeps the step from handing over
        // and leads to the failure dialog.
        Assert.True(LaunchHarness.RunUntil(() => dialogs.Count == 1));
        Assert.Equal(5, dialogs[0].Code);
        Assert.True(File.Exists(Path.Combine(lr.curVersionTempDir, entries[0].md5)));
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith(entries[1].md5));
        Assert.True(h.Log.Contains("b/1.ab: the catalogue gives it 1099511627776 bytes, more than a bundle may have", LogType.Error));
        var failed = LaunchHarness.Events().Last(e => e.Name == "client_update_failed").Props;
        Assert.Equal(1, failed["client_download_files"]);
    }

    /// <summary>
    /// The server is set to refuse 1000 requests, far more than the eight made here, so it does not
    /// recover during the test.
    /// </summary>
    [Fact]
    public void PersistentFailureGivesThreeAutomaticPassesThenDialogFiveThenThreeMore()
    {
        using var server = new FaultServer { Behaviour = FaultServer.Mode.FailFirst, FailCount = 1000 };
        var (lr, _) = Downloads(server, 1, 500);
        new DownloadUpdateProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => dialogs.Count == 1));
        Assert.Equal(4, server.Requests.Count);                      // the first pass and three automatic ones
        Assert.Equal(5, dialogs[0].Code);
        var failed = Assert.Single(LaunchHarness.Events(), e => e.Name == "client_update_failed").Props;
        // Four passes have failed by now and the text still says 1, so the number does not count
        // single requests.
        Assert.Equal("update res failed times 1", failed["client_error_msg"]);
        // The count itself is four, one event for each failed request.
        Assert.Equal(5, LaunchHarness.Events().Count(e => e.Name == "client_cdn_failed") + 1);

        dialogs[0].A();
        dialogs[0].A();                                               // a second press does nothing
        Assert.True(LaunchHarness.RunUntil(() => dialogs.Count == 2));
        // The first press bought another round of four requests, 4 + 4 = 8; a second press that
        // worked would have added more.
        Assert.Equal(8, server.Requests.Count);
        Assert.Equal(0, next.Calls);
    }

    /// <summary>
    /// The server sends 16 of the 1000 bytes and then holds the connection open for up to 30
    /// seconds.
    /// </summary>
    [Fact]
    public void AStalledBodyTimesOutAndResumes()
    {
        using var server = new FaultServer { Behaviour = FaultServer.Mode.Stall };
        // The engine is started again because the configuration is handed over at start; half a
        // second of silence then ends a transfer.
        h.Start(packaged: NoContent, config: new() { [DownloadUpdateProcessor.IdleTimeoutKey] = "0.5" });
        var (lr, entries) = Downloads(server, 1, 1000);
        new DownloadUpdateProcessor(next).Process(lr);
        // The 10-second limit is shorter than the server's 30-second hold, so a second request
        // within it must come from the client's own timeout.
        Assert.True(LaunchHarness.RunUntil(() => server.Requests.Count >= 2, 10));
        server.Behaviour = FaultServer.Mode.Normal;
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1, 10));
        Assert.Equal("bytes=16-", server.Requests[1].Range);
        Assert.True(AllSaved(lr, entries));
    }

    /// <summary>
    /// Each kind spoils one thing: a bundle path that leaves the folder, a file without its last
    /// bytes, a version other than the one asked for, or text that unpacks beyond the limit.
    /// </summary>
    [Theory]
    [InlineData("traversal")]
    [InlineData("cut-short")]
    [InlineData("other-version")]
    [InlineData("unpacks-past-the-bound")]
    public void AHostileCatalogueIsAFailedCatalogueDownload(string kind)
    {
        using var server = new FaultServer();
        // The limit of 100000 bytes is passed by the 200,000-character zipPath below, although
        // such a repetitive text compresses to a small file.
        h.Start(packaged: NoContent, config: new() { [AssetBundleConfigCollection.MaxUnpackedBytesKey] = "100000" });
        var c = new AssetBundleConfigCollection { version = kind == "other-version" ? "1.0.0" : "1.0.1" };
        c.AddAssetBundleConfig(new AssetBundleConfig
        {
            assetBundlePath = kind == "traversal" ? "../../outside.ab" : "a.ab", md5 = new string('a', 32), rawSize = 1,
            assetsPath = Array.Empty<string>(), zipPath = kind == "unpacks-past-the-bound" ? new string('z', 200_000) : "",
        });
        var file = AssetBundleConfigCollection.Compress(c.ToJson());
        file = kind switch
        {
            // Only the trailer is missing: every byte of the text is there.
            "cut-short" => file[..^4],
            _ => file,
        };
        server.Serve("/1.0.1/ab_config.bytes", file);
        var lr = Requester();
        lr.persistentAbccVersion = "1.0.0";
        // cdn_url has no trailing slash here, unlike in Downloads, and the request must still
        // arrive at /1.0.1/ab_config.bytes.
        lr.versionInfo = new TQVersionInfo { min_version = "1.0.0", latest_version = "1.0.0", version = "1.0.1", cdn_url = server.BaseUrl };
        new OnGetVersionProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => dialogs.Count == 1));
        Assert.Equal(3, dialogs[0].Code);
        Assert.Equal(0, next.Calls);
        // A refused catalogue must leave nothing on the requester that a later step could take for
        // the new version.
        Assert.Null(lr.versionAbcc);
        Assert.Null(lr.versionData);
        var failed = Assert.Single(LaunchHarness.Events(), e => e.Name == "client_cdn_failed").Props;
        Assert.Equal("res_filelist", failed["client_res_type"]);
        Assert.True(h.Log.Contains("catalogue", LogType.Error));

        // The retry asks again, and a sound catalogue then goes through.
        c.mainConfigs[0].assetBundlePath = "a.ab";
        c.mainConfigs[0].zipPath = "";
        c.version = "1.0.1";
        // Replaces the file under the same path; this has to happen before the retry is pressed,
        // as the retry downloads it anew.
        server.Serve("/1.0.1/ab_config.bytes", AssetBundleConfigCollection.Compress(c.ToJson()));
        dialogs[0].A();
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1));
        Assert.Equal("1.0.1", lr.versionAbcc.version);
    }

    /// <summary>
    /// The version becomes a folder name under temp and a part of the download path, so an empty
    /// one or one with separators cannot be used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../../elsewhere")]
    [InlineData("1.0.1/x")]
    [InlineData(null)]                                                   // no usable answer at all
    public void AnUnusableVersionAnswerGetsTheFailedRequestDialogWhoseRetryAsksAgain(string version)
    {
        var lr = Requester();
        lr.persistentAbccVersion = "1.0.0";
        lr.versionInfo = version == null ? null : new TQVersionInfo { min_version = "1.0.0", latest_version = "1.0.0", version = version, cdn_url = "http://127.0.0.1/" };
        int asked = 0;
        // Answers within the call, so the retry runs to its end without a frame. The answered
        // version equals the installed 1.0.0, so no catalogue has to be fetched.
        lr.SetFirstRequestAction((_, _, answer) =>
        {
            asked++;
            answer("""{"min_version":"1.0.0","latest_version":"1.0.0","version":"1.0.0","cdn_url":"http://127.0.0.1/"}""");
        });
        new OnGetVersionProcessor(next).Process(lr);
        var d = Assert.Single(dialogs);
        Assert.Equal(3, d.Code);
        Assert.Equal(0, next.Calls);
        Assert.True(h.Log.Contains("[GameLaunch] the version answer", LogType.Error));
        d.A();
        d.A();
        // Two presses led to one request: the dialog's action works once.
        Assert.Equal(1, asked);
        Assert.Equal(1, next.Calls);
    }

    [Fact]
    public void EveryUnsetLaunchCallbackIsReportedOnceAsAWarning()
    {
        // Made directly and not through Requester, so that no callback is set; the one thing
        // borrowed is the catalogue.
        var lr = new LaunchRequester();
        lr.persistentAbcc = Requester().persistentAbcc;
        new RequestVersionProcessor(next).Process(lr);
        // The second run on the same requester would repeat the warnings if they were not kept to
        // one per callback.
        new RequestVersionProcessor(next).Process(lr);
        Assert.Equal(0, next.Calls);
        foreach (var name in new[] { "HideDialogAction", "UpdateSilderAction", "FirstRequestAction" })
            Assert.Single(h.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains($"launch callback {name} is not set"));
        // This message is separate from the warning: without the request callback no answer can
        // arrive, and the chain stays where it is.
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("FirstRequestAction is not set: nobody asks for the version answer"));
    }

    /// <summary>
    /// A minimum version of 2.0.0 gives dialog 1. A latest version of 2.0.0 with the minimum met
    /// gives dialog 6, whose second action lets the player carry on.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "1.0.0", 1)]
    [InlineData("1.0.0", "2.0.0", 6)]
    public void AnOldPackageGetsDialogOneOrSix(string min, string latest, int code)
    {
        var lr = Requester();
        lr.versionInfo = new TQVersionInfo { min_version = min, latest_version = latest, version = "1.0.0", store_url = "https://example.com/store" };
        lr.persistentAbccVersion = "1.0.0";
        string opened = null;
        // Catches the address, so the test sees what would be opened without starting a browser.
        Engine.Platform.Application.UrlOpener = u => opened = u;
        new OnGetVersionProcessor(next).Process(lr);
        var d = Assert.Single(dialogs);
        Assert.Equal(code, d.Code);
        d.A();
        Assert.Equal("https://example.com/store", opened);
        // Opening the store does not move the launch on, for either code.
        Assert.Equal(0, next.Calls);
        if (code == 6)
        {
            d.B();
            d.B();
            Assert.Equal(1, next.Calls);                           // goes on, once
        }
    }

    /// <summary>
    /// The first address has the wrong scheme; the second is plain http to a host that is not
    /// loopback. The other tests rely on loopback http being let through.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/")]
    [InlineData("http://example.com/")]
    public void ACdnOtherThanHttpsOrLoopbackHttpIsRefused(string cdn)
    {
        var lr = Requester();
        lr.isHotUpdate = true;
        lr.persistentAbccVersion = "1.0.0";
        // The version equals the installed one, so the address is left as the reason for the stop.
        lr.versionInfo = new TQVersionInfo { min_version = "1.0.0", latest_version = "1.0.0", version = "1.0.0", cdn_url = cdn };
        new OnGetVersionProcessor(next).Process(lr);
        Assert.Equal(0, next.Calls);
        Assert.Null(lr.firstChoiceCDN);
        Assert.True(h.Log.Contains("not allowed", LogType.Error));
    }

    /// <summary>
    /// A download is expected when no current copy exists in temp, update or the package. The
    /// update copy stays in a single case, the fourth row, where it is current and neither temp nor
    /// the package has the bundle; in the fifth row the stale copy goes and the packaged one
    /// serves.
    /// </summary>
    [Theory]
    // in temp, in update, update copy current, packaged current -> update copy deleted, downloaded
    [InlineData(true, true, false, false, true, false)]
    [InlineData(true, false, false, false, false, false)]
    [InlineData(false, true, true, true, true, false)]
    [InlineData(false, true, true, false, false, false)]
    [InlineData(false, true, false, true, true, false)]
    [InlineData(false, true, false, false, true, true)]
    [InlineData(false, false, false, true, false, false)]
    [InlineData(false, false, false, false, false, true)]
    public void TheDifferenceTable(bool inTemp, bool inUpdate, bool updateCurrent, bool packagedCurrent, bool deleted, bool downloaded)
    {
        var body = Payload(700, 1);
        var e = Entry("x/one.ab", body);
        var lr = Requester();
        lr.isHotUpdate = true;
        lr.versionAbcc = Catalogue("1.0.1", e.assetBundlePath, e.md5);
        lr.streamingAbcc = Catalogue("1.0.0", e.assetBundlePath, packagedCurrent ? e.md5 : new string('0', 32));
        var temp = Directory.CreateDirectory(Path.Combine(h.DataDir, "temp", "1.0.1")).FullName;
        if (inTemp) File.WriteAllBytes(Path.Combine(temp, e.md5), body);
        var updateCopy = Path.Combine(h.DataDir, "update", "x", "one.ab");
        if (inUpdate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(updateCopy)!);
            // The stale copy has the same 700 bytes in length but another seed, so its size cannot
            // give it away and the hash has to.
            File.WriteAllBytes(updateCopy, updateCurrent ? body : Payload(700, 2));
        }
        new CalculateDiffProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1, 10));
        // The step is judged by its two lists, deleteList with full paths and downloadList with
        // catalogue entries.
        Assert.Equal(deleted, lr.deleteList.Contains(updateCopy));
        Assert.Equal(downloaded, lr.downloadList.Any(d => d.md5 == e.md5));
    }

    /// <summary>
    /// Versions are compared as their digits run together: 1.2.3 gives 123, below 1210, and is
    /// carried into the new folder, while 1.2.11 gives 1211 and is kept. A name that is no version,
    /// such as "old", is removed.
    /// </summary>
    [Fact]
    public void OlderTempFoldersAreCarriedOverNewerKeptAndStrayOnesDeleted()
    {
        var lr = Requester();
        lr.isHotUpdate = true;
        lr.versionAbcc = Catalogue("1.2.10", "a.ab", new string('1', 32));
        var temp = Path.Combine(h.DataDir, "temp");
        Directory.CreateDirectory(Path.Combine(temp, "1.3.0"));
        // The file inside gives the folder content that could be carried over; 1.3.0 and "old" are
        // left empty.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(temp, "1.2.11")).FullName, "keep"), "k");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(temp, "1.2.3")).FullName, "carried"), "c");
        Directory.CreateDirectory(Path.Combine(temp, "old"));
        new CalculateDiffProcessor(next).Process(lr);
        Assert.True(LaunchHarness.RunUntil(() => next.Calls == 1, 10));
        Assert.True(File.Exists(Path.Combine(temp, "1.2.10", "carried")));
        Assert.False(Directory.Exists(Path.Combine(temp, "1.2.3")));
        Assert.False(Directory.Exists(Path.Combine(temp, "old")));
        Assert.False(Directory.Exists(Path.Combine(temp, "1.3.0")));     // 130 is below 1210
        Assert.True(Directory.Exists(Path.Combine(temp, "1.2.11")));
    }

    /// <summary>
    /// Builds a catalogue with one bundle from JSON text. Path and hash go in unescaped, so they
    /// may hold no quotes or backslashes, and rawSize is fixed at 700 to match the payloads of the
    /// difference table.
    /// </summary>
    static AssetBundleConfigCollection Catalogue(string version, string path, string md5) =>
        AssetBundleConfigCollection.Create(
            $"{{\"version\":\"{version}\",\"mainConfigs\":[{{\"assetBundlePath\":\"{path}\",\"assetsPath\":[],\"md5\":\"{md5}\",\"zipPath\":\"\",\"rawSize\":700}}],\"languageConfigs\":[]}}");
}

using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using TQ;
using Task = System.Threading.Tasks.Task;

namespace Bench;

/// <summary>
/// The hot update's download: 200 MB in 41 bundles from a local nginx, 8 at a time, through the launch
/// chain's download step (part files, incremental MD5, renames, the frame loop stepping meanwhile), against a
/// plain parallel HTTP fetch of the same files to disk, and one that also hashes as it streams, in the same
/// run; and the MD5 check against md5sum.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class UpdateDownloadBench
{
    const int Files = 41;
    const int TotalBytes = 200 * 1000 * 1000;
    const string Version = "1.0.1";

    string root, cdnDir, fetchDir, dataDir;
    TQ.Launch.Tests.NginxCdn cdn;
    readonly List<AssetBundleConfig> entries = new();
    HttpClient client;
    readonly List<double> fastFrameMs = new(), pacedFrameMs = new();

    static void Report(string what, List<double> frameMs)
    {
        if (frameMs.Count == 0) return;
        frameMs.Sort();
        Console.WriteLine($"// launch chain frames during downloads, {what}: {frameMs.Count}, median {frameMs[frameMs.Count / 2]:0.000} ms, " +
            $"99th {frameMs[(int)(frameMs.Count * 0.99)]:0.000} ms, longest {frameMs[^1]:0.000} ms");
    }

    sealed class End : GameLaunchProcessorBase
    {
        public bool Reached;
        public End() : base(null) { }
        public override void Process(LaunchRequester lr) => Reached = true;
    }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "tq-bench-update-" + Guid.NewGuid().ToString("N"));
        cdnDir = Directory.CreateDirectory(Path.Combine(root, "cdn", Version)).FullName;
        fetchDir = Directory.CreateDirectory(Path.Combine(root, "fetch")).FullName;
        dataDir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var random = new Random(41);
        int each = TotalBytes / Files;
        for (int i = 0; i < Files; i++)
        {
            var body = new byte[i == Files - 1 ? TotalBytes - each * (Files - 1) : each];
            random.NextBytes(body);
            var md5 = Convert.ToHexStringLower(MD5.HashData(body));
            File.WriteAllBytes(Path.Combine(cdnDir, md5), body);
            entries.Add(new AssetBundleConfig { assetBundlePath = $"b/{i}.ab", md5 = md5, rawSize = body.Length, assetsPath = Array.Empty<string>() });
        }
        cdn = new TQ.Launch.Tests.NginxCdn(Path.Combine(root, "cdn"));
        client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16, UseProxy = false });

        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PackagedContentPath = Directory.CreateDirectory(Path.Combine(root, "no-content")).FullName,
            PersistentDataPath = dataDir,
            Identifier = "com.vemo.r37.dev",
        });
        // The root's own chain stops at once on the empty packaged folder; the benchmark drives one step.
        new SceneObject("TQMain").AddComponent<TQMain>();
        for (int i = 0; i < 10; i++) Runtime.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report("as fast as it can", fastFrameMs);
        Report("at 60 fps", pacedFrameMs);
        cdn?.Dispose();
        client?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (var dir in new[] { fetchDir, Path.Combine(dataDir, "temp") })
            if (Directory.Exists(dir)) foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) File.Delete(f);
    }

    /// <summary>The plain fetch: 8 GETs at a time, each body streamed to its file.</summary>
    [Benchmark(Baseline = true)]
    public long PlainParallelFetch() => FetchEightAtATime((content, file, _) => content.CopyToAsync(file));

    /// <summary>
    /// The plain fetch that also checks: 8 GETs at a time, each body streamed to its file and hashed with MD5
    /// as it arrives, then compared with the catalogue. The launch chain does this much work per file.
    /// </summary>
    [Benchmark]
    public long PlainParallelFetchWithMd5() => FetchEightAtATime(async (content, file, e) =>
    {
        await using var body = await content.ReadAsStreamAsync();
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, n);
            await file.WriteAsync(buffer.AsMemory(0, n));
        }
        if (Convert.ToHexStringLower(md5.GetHashAndReset()) != e.md5) throw new InvalidOperationException("an MD5 differs");
    });

    // Every file GET, eight at a time, its body written to its file by the given step; gives the bytes written.
    long FetchEightAtATime(Func<HttpContent, FileStream, AssetBundleConfig, System.Threading.Tasks.Task> write)
    {
        using var slots = new SemaphoreSlim(8);
        long total = 0;
        var tasks = entries.Select(async e =>
        {
            await slots.WaitAsync();
            try
            {
                using var response = await client.GetAsync($"{cdn.BaseUrl}/{Version}/{e.md5}", HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var file = new FileStream(Path.Combine(fetchDir, e.md5), FileMode.Create, FileAccess.Write, FileShare.None, 1, true);
                await write(response.Content, file, e);
                Interlocked.Add(ref total, file.Length);
            }
            finally { slots.Release(); }
        }).ToArray();
        System.Threading.Tasks.Task.WaitAll(tasks);
        return total;
    }

    /// <summary>curl fetching the same files, 8 at a time, into files.</summary>
    [Benchmark]
    public int CurlParallelFetch()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-sS", "--fail", "--parallel", "--parallel-max", "8" }) psi.ArgumentList.Add(a);
        foreach (var e in entries)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(fetchDir, e.md5));
            psi.ArgumentList.Add($"{cdn.BaseUrl}/{Version}/{e.md5}");
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return Directory.GetFiles(fetchDir).Length;
    }

    /// <summary>The launch chain's download step, the frame loop stepping as fast as it can meanwhile.</summary>
    [Benchmark]
    public int LaunchChainDownload() => RunDownloadStep(0, fastFrameMs);

    /// <summary>The same with the frame loop paced at 60 frames a second, as the player runs it.</summary>
    [Benchmark]
    public int LaunchChainDownloadAt60Fps() => RunDownloadStep(60, pacedFrameMs);

    int RunDownloadStep(int fps, List<double> frameMs)
    {
        var lr = new LaunchRequester
        {
            versionInfo = new TQVersionInfo { version = Version },
            firstChoiceCDN = cdn.BaseUrl + "/",
            backupCDN = cdn.BaseUrl + "/",
            curVersionTempDir = Directory.CreateDirectory(Path.Combine(dataDir, "temp", Version)).FullName,
        };
        lr.persistentAbcc = lr.streamingAbcc = AssetBundleConfigCollection.Create("{\"version\":\"1.0.0\",\"mainConfigs\":[],\"languageConfigs\":[]}");
        lr.downloadList.AddRange(entries);
        var end = new End();
        new DownloadUpdateProcessor(end).Process(lr);
        var clock = Stopwatch.StartNew();
        double period = fps > 0 ? 1000.0 / fps : 0;
        int frames = 0;
        while (!end.Reached)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Runtime.Step(1.0 / 60);
            frameMs.Add(clock.Elapsed.TotalMilliseconds - start);
            frames++;
            if (period > 0)
            {
                // Wait for the next frame's turn, as a player at its target rate does.
                var due = frames * period;
                var wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the download step did not finish");
        }
        if (Directory.GetFiles(lr.curVersionTempDir).Length != Files) throw new InvalidOperationException("not every bundle arrived verified");
        return frames;
    }

    /// <summary>md5sum over the 41 files, one after the other.</summary>
    [Benchmark]
    public int Md5sum()
    {
        var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var e in entries) psi.ArgumentList.Add(Path.Combine(cdnDir, e.md5));
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Length;
    }

    /// <summary>The launch chain's MD5 of the same 41 files, one after the other.</summary>
    [Benchmark]
    public int GetFileMD5()
    {
        int n = 0;
        foreach (var e in entries)
            if (GameLaunchUtils.GetFileMD5(Path.Combine(cdnDir, e.md5)) == e.md5) n++;
        if (n != Files) throw new InvalidOperationException("an MD5 differs");
        return n;
    }
}

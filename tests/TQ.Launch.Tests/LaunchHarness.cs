using ContentPacker;
using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TQ.Launch.Tests;

/// <summary>
/// The sample content built by the packer: the packaged 1.0.0 folder and a content-server tree holding
/// 1.0.1, plus a running engine with the system's root on them.
/// </summary>
internal sealed class LaunchHarness : IDisposable
{
    static readonly Lazy<(string Packaged, string Cdn, string NextPackaged)> built = new(Build);

    public static string Packaged => built.Value.Packaged;
    public static string Cdn => built.Value.Cdn;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tq-launch-" + Guid.NewGuid().ToString("N"));
    public LogCapture Log { get; private set; }

    static (string, string, string) Build()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "content", "layout.json"))) repo = Path.GetDirectoryName(repo)!;
        var root = Path.Combine(Path.GetTempPath(), "tq-launch-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(repo, "content");
        Packer.Pack(new PackOptions { SourceDir = source, OutputDir = Path.Combine(root, "packaged"), CdnDir = Path.Combine(root, "cdn") });
        Packer.Pack(new PackOptions
        {
            SourceDir = source, LayoutFile = Path.Combine(source, "layout.next.json"),
            OutputDir = Path.Combine(root, "next"), CdnDir = Path.Combine(root, "cdn"),
        });
        return (Path.Combine(root, "packaged"), Path.Combine(root, "cdn"), Path.Combine(root, "next"));
    }

    /// <summary>Starts the engine with the packaged content and makes the root, which starts the full chain.</summary>
    public void Start(string versionUrl = null, Dictionary<string, string> config = null, bool makeRoot = true, string packaged = null)
    {
        Engine.Core.Log.ConsoleOutput = false;
        var cfg = new Dictionary<string, string>(config ?? new());
        if (versionUrl != null) cfg["launch.version_url"] = versionUrl;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PackagedContentPath = packaged ?? Packaged,
            PersistentDataPath = DataDir,
            Identifier = "com.vemo.r37.dev",
            Config = cfg,
        });
        NativeCallLog.Clear();
        Log?.Dispose();
        Log = Engine.Core.Log.Capture();
        if (makeRoot) new SceneObject("TQMain").AddComponent<TQMain>();
    }

    /// <summary>Runs frames until the condition holds; real I/O runs meanwhile, so this waits in real time too.</summary>
    public static bool RunUntil(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Runtime.Step(1.0 / 60);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    public bool GameUp => Log.Contains("[main] game up");

    /// <summary>The analytics events posted, in order, with their properties.</summary>
    public static List<(string Name, Dictionary<string, object> Props)> Events() =>
        NativeCallLog.Of("AnalyticsSdk", "Track").Select(c => ((string)c.Args[0], (Dictionary<string, object>)c.Args[1])).ToList();

    public static List<string> OptTypes() =>
        Events().Where(e => e.Name == "client_processor_opt").Select(e => (string)e.Props["opt_type"]).ToList();

    public string UpdateDir => Path.Combine(DataDir, "update");

    public void Dispose()
    {
        Log?.Dispose();
        try { Runtime.Quit(); } catch (Exception) { }
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

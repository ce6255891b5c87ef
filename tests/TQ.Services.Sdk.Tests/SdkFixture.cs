using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TQ.Services.Sdk.Tests;

/// <summary>A fresh engine in a chosen edition with the stand-ins' behaviour of the case, and the system's root.</summary>
internal static class SdkFixture
{
    public const string Dev = "com.vemo.r37.dev";
    public const string Global = "com.meadow.wz.game.global";
    public const string Ru = "com.meadow.wz.game.ru";
    public const string RuHw = "com.meadow.wz.game.ru.hw";

    public static ManualClock Clock { get; private set; }

    public static ManualClock StartEngine(string identifier = Dev, string behaviour = null, Dictionary<string, string> config = null,
        DateTime? utcOrigin = null, int screenWidth = 720, int screenHeight = 1280)
    {
        Log.ConsoleOutput = false;
        Clock = new ManualClock(utcOrigin);
        var cfg = config != null ? new Dictionary<string, string>(config) : new Dictionary<string, string>();
        if (behaviour != null) cfg[NativeBehaviour.InlineSetting] = behaviour;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = Clock,
            Identifier = identifier,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-sdk-tests", Guid.NewGuid().ToString("N")),
            Config = cfg,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        return Clock;
    }

    /// <summary>The engine and the root component, as the first scene makes it.</summary>
    public static TQMain StartRoot(string identifier = Dev, string behaviour = null, Dictionary<string, string> config = null)
    {
        StartEngine(identifier, behaviour, config);
        new SceneObject("root").AddComponent<TQMain>();
        return MonoSingleton<TQMain>.Instance;
    }

    /// <summary>The root with the SDK hub up and one frame run, so every component has started.</summary>
    public static SDKManager StartHub(string identifier = Dev, string behaviour = null, Dictionary<string, string> config = null)
    {
        var hub = StartRoot(identifier, behaviour, config).SDKMgr;
        Frames(1);
        return hub;
    }

    public static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>A behaviour text with one rule whose answers are given as JSON texts.</summary>
    public static string Rule(string cls, string method, params string[] answers) =>
        "{\"rules\":[{\"class\":\"" + cls + "\",\"method\":\"" + method + "\",\"answers\":[" + string.Join(",", answers) + "]}]}";

    /// <summary>An answer that sends one message to an object after some frames.</summary>
    public static string SendAnswer(string obj, string method, string text, int frames = 1) =>
        "{\"send\":[{\"object\":\"" + obj + "\",\"method\":\"" + method + "\",\"text\":" + System.Text.Json.JsonSerializer.Serialize(text) + ",\"frames\":" + frames + "}]}";

    public static List<NativeCall> Calls(string cls, string method = null) => NativeCallLog.Of(cls, method);

    /// <summary>Every recorded call but the launch chain's step reports, which the root's chain posts on its own.</summary>
    public static List<NativeCall> CallsBesidesLaunchReports() => NativeCallLog.Calls
        .Where(c => !(c.Class == DesktopAnalyticsSdk.Class && c.Method == "Track" && c.Args.Length > 0 && c.Args[0] as string == "client_processor_opt"))
        .ToList();
}

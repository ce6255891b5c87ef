/*
 * Shared set-up for the core tests: starts an engine on a manual clock, adds the root component
 * when a test needs it, and steps frames. The engine state is static, so test parallelization is
 * switched off for the assembly. JournalManager writes the calls it receives to one list, which
 * shows their order across several managers.
 */
using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TQ.Core.Tests;

/// <summary>A fresh engine with the root component made the way the first scene makes it.</summary>
internal static class CoreFixture
{
    public static ManualClock StartEngine(double clockStart = 0)
    {
        Log.ConsoleOutput = false;
        var clock = new ManualClock();
        // The module is registered before the runtime starts, the same order the other tests use.
        TQ.TQModule.Register();
        // The new GUID in the data path gives each start its own folder, so saved data does not
        // carry over between tests.
        Runtime.Start(new RuntimeOptions
        {
            Clock = clock,
            ClockStart = clockStart,
            Identifier = "com.vemo.r37.dev",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-core-tests", Guid.NewGuid().ToString("N")),
        });
        return clock;
    }

    public static TQMain StartRoot()
    {
        StartEngine();
        new SceneObject("root").AddComponent<TQMain>();
        return MonoSingleton<TQMain>.Instance;
    }

    /// <summary>
    /// Steps the runtime n times by dt seconds, a sixtieth by default; n of zero does nothing.
    /// </summary>
    public static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }
}

/// <summary>A manager that records its calls into a shared journal.</summary>
internal sealed class JournalManager : ManagerBase
{
    public static readonly List<string> Journal = new();
    public readonly string Name;
    public Action OnUpdate;

    public JournalManager(string name) { Name = name; }

    /// <summary>
    /// The entry is written before OnUpdate runs, so whatever that callback triggers appears after
    /// it in the journal.
    /// </summary>
    public override void Update() { Journal.Add($"{Name}.update@{Time.FrameCount}"); OnUpdate?.Invoke(); }
    public override void LateUpdate() => Journal.Add($"{Name}.late@{Time.FrameCount}");
    public override void Destroy() => Journal.Add($"{Name}.destroy");
}

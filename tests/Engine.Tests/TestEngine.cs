/*
 * Gives the other tests an engine that moves only when told to, and a component that logs the
 * hooks it receives. A test calls TestEngine.Start, builds its scene and then advances it with
 * Frames. Runtime and the recorder's log are static and shared by the whole process, so tests must
 * not run in parallel.
 */
using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A fresh engine on a manual clock and a temporary data folder.</summary>
internal static class TestEngine
{
    /// <summary>
    /// Each call without a dataPath gets a new empty folder. Pass the same path twice to test what
    /// survives a restart.
    /// </summary>
    public static ManualClock Start(Dictionary<string, string> config = null, string dataPath = null)
    {
        Log.ConsoleOutput = false;
        var clock = new ManualClock();
        Runtime.Start(new RuntimeOptions
        {
            Clock = clock,
            PersistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tq-engine-tests", Guid.NewGuid().ToString("N")),
            Config = config,
        });
        return clock;
    }

    public static void Frames(int n, double dt = 1.0 / 60)
    {
        // Time passes only through these steps, so results do not depend on the speed of the
        // machine.
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }
}

/// <summary>Records every hook it receives, with the frame it came in.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so entries of several objects keep their relative order. Starting
    /// the engine does not clear it here; a test that compares the whole list must clear it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Static as well, so a test that turns it on has to turn it off again.
    /// </summary>
    public static bool RecordFixed;
    public string Tag = "r";
    public Action OnUpdate;

    /// <summary>
    /// Gives entries such as "r.update@3"; set Tag to tell several recorders apart.
    /// </summary>
    void Note(string hook) => Calls.Add($"{Tag}.{hook}@{Time.FrameCount}");

    public override void OnCreate() => Note("create");
    public override void OnEnable() => Note("enable");
    public override void Start() => Note("start");
    /// <summary>
    /// The hook is noted before the callback runs, so whatever the callback causes is logged after
    /// it.
    /// </summary>
    public override void Update() { Note("update"); OnUpdate?.Invoke(); }
    public override void LateUpdate() => Note("late");
    public override void FixedUpdate() { if (RecordFixed) Note("fixed"); }
    public override void OnDisable() => Note("disable");
    public override void OnDestroy() => Note("destroy");
    public override void OnApplicationPause(bool p) => Note("pause:" + p);
    public override void OnApplicationFocus(bool f) => Note("focus:" + f);
    public override void OnApplicationQuit() => Note("quit");
}

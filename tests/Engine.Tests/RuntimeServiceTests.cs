/*
 * Tests the life cycle of the static Runtime: the order in which services start and stop,
 * registration before and during a run, and the resetting of global state by a stop. Services are
 * watched through a journal of strings that each test compares whole, so a missing, extra or
 * misplaced call fails. Dispose stops the runtime after each test, so that none hands a running
 * engine to the next.
 */
using Engine.Http;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests;

/// <summary>The runtime's one start and stop order, and what a stop leaves behind: nothing.</summary>
public class RuntimeServiceTests : IDisposable
{
    // Registrations last for the process: each test registers its own services, which note only into its journal.
    readonly List<string> journal = new();

    /// <summary>
    /// Writes into the list of the test that made it, with entries such as "first.start 320". The
    /// width shows which options a start was given.
    /// </summary>
    sealed class Noting(string name, List<string> journal) : IEngineService
    {
        public void Start(RuntimeOptions options) => journal.Add($"{name}.start {options.ScreenWidth}");
        public void Stop() => journal.Add($"{name}.stop");
    }

    public void Dispose() => Runtime.Stop();

    [Fact]
    public void Services_start_in_registration_order_stop_in_reverse_and_run_once_however_often_registered()
    {
        // Registering on a running runtime starts the service at once, so the runtime must be down
        // for the order of Start itself to be seen.
        Runtime.Stop();
        var first = new Noting("first", journal);
        Runtime.Register(first);
        Runtime.Register(new Noting("second", journal));
        Runtime.Register(first);
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = 320 });
        Assert.Equal(new[] { "first.start 320", "second.start 320" }, journal);

        journal.Clear();
        // Starting while already running first stops the old run in reverse order, then starts
        // every service again with the new options.
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = 640 });
        Assert.Equal(new[] { "second.stop", "first.stop", "first.start 640", "second.start 640" }, journal);

        journal.Clear();
        Runtime.Stop();
        // The second stop finds nothing running and must add no entries.
        Runtime.Stop();
        Assert.Equal(new[] { "second.stop", "first.stop" }, journal);
        Assert.False(Runtime.IsRunning);
    }

    [Fact]
    public void A_service_registered_while_the_runtime_runs_starts_at_once_with_its_options()
    {
        TestEngine.Start();
        Runtime.Register(new Noting("late", journal));
        // TestEngine sets no ScreenWidth, so 720 is the width the options carry when none is
        // given.
        Assert.Equal(new[] { "late.start 720" }, journal);
        Runtime.Stop();
        Assert.Equal(new[] { "late.start 720", "late.stop" }, journal);
    }

    [Fact]
    public void A_stopped_runtime_leaves_no_objects_time_tweens_settings_or_log_level_behind()
    {
        TestEngine.Start();
        var go = new SceneObject("kept");
        go.AddComponent<Recorder>();
        float v = 0;
        Tweens.To(() => v, x => v = x, 1, 10);
        Tweens.DefaultAutoKill = false;
        StoredSettings.SetInt("k", 3);
        HttpLog.Level = HttpLogLevel.None;
        Time.TimeScale = 2;
        TestEngine.Frames(3);
        // The tween lasts ten seconds and only three short frames have passed, so it is still live
        // and only the stop can remove it.
        Assert.Equal(1, Tweens.Count);

        Runtime.Stop();

        // The variable still holds its reference; the engine object's conversion to bool is what
        // reports it destroyed.
        Assert.False(go);
        Assert.Empty(World.AllRoots());
        Assert.Equal(0, Tweens.Count);
        Assert.True(Tweens.DefaultAutoKill);
        Assert.Null(StoredSettings.FilePath);
        Assert.False(StoredSettings.HasKey("k"));
        Assert.Equal(HttpLog.DefaultLevel, HttpLog.Level);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(0, Time.GameTimeAsDouble);
    }

    [Fact]
    public void A_start_after_a_stop_runs_the_frame_as_a_first_start_does()
    {
        TestEngine.Start();
        float v = 0;
        Tweens.To(() => v, x => v = x, 1, 1);
        Runtime.Stop();

        TestEngine.Start();
        float w = 0;
        Tweens.To(() => w, x => w = x, 1, 1).SetEase(Ease.Linear);
        // Two frames of 0.25 s reach into the one-second tween. The tween from the first run must
        // not come back, so v stays 0.
        TestEngine.Frames(2, 0.25);
        Assert.Equal(0, v);
        Assert.True(w > 0, "the tween phase ticks again after a restart");
    }
}

/*
 * Fixes when queued work runs: one-shots, pool actions, main-thread actions, easy timers and
 * numbered tasks. The constructor starts a root, tests queue work on its managers, and
 * CoreFixture.Frames steps the clock so that the passes run. Ran records each action with its
 * frame number, so one comparison covers both order and timing. The pool tests use real threads
 * and therefore wait on events with time limits instead of frames.
 */
using System.Collections;
using Engine;
using Xunit;

namespace TQ.Core.Tests;

public class QueueTests
{
    readonly TQMain root;
    readonly List<string> ran = new();

    public QueueTests() => root = CoreFixture.StartRoot();

    /// <summary>
    /// Reads the frame when the action runs, not when it is queued, so "a@3" means it ran in frame
    /// 3.
    /// </summary>
    void Ran(string s) => ran.Add($"{s}@{Time.FrameCount}");

    [Fact]
    public void OneShotRunsInTheNextFrameAndOneQueuedDuringThePassWaitsAnother()
    {
        var shots = root.OneShotManager;
        CoreFixture.Frames(1);                           // frame 1: the pass has run
        shots.AddOneShot(() => Ran("after-pass"));
        CoreFixture.Frames(1);                           // frame 2
        Assert.Equal(new[] { "after-pass@2" }, ran);

        ran.Clear();
        // The nested shot is queued while frame 3's pass is running, so it is left for frame 4
        // although b and c still run in frame 3.
        shots.AddOneShot(() => { Ran("a"); shots.AddOneShot(() => Ran("nested")); });
        shots.AddOneShot(() => Ran("b"));
        shots.AddOneShot(() => Ran("c"));
        CoreFixture.Frames(2);
        Assert.Equal(new[] { "a@3", "b@3", "c@3", "nested@4" }, ran);
    }

    [Fact]
    public void OneShotQueuedBeforeThePassOfItsFrameRunsInTheNextFrame()
    {
        // Replaces the engine the constructor started, so that the early behaviour can exist
        // before the root does.
        CoreFixture.StartEngine();
        // Made before the root, this behaviour updates before the root's manager walk in every frame.
        var early = new SceneObject("early").AddComponent<EarlyQueuer>();
        new SceneObject("root").AddComponent<TQMain>();
        var shots = MonoSingleton<TQMain>.Instance.OneShotManager;
        CoreFixture.Frames(2);
        // The delegate clears itself after one call. It queues in frame 3 before that frame's
        // pass, yet the shot runs in frame 4, because a pass must first count a shot before a
        // later one runs it.
        early.Queue = () => { shots.AddOneShot(() => Ran("queued-before-pass")); early.Queue = null; };
        CoreFixture.Frames(2);
        Assert.Equal(new[] { "queued-before-pass@4" }, ran);
    }

    class EarlyQueuer : Behaviour
    {
        public Action Queue;
        public override void Update() => Queue?.Invoke();
    }

    [Fact]
    public void ThrowingOneShotIsLoggedAndTheRestRun()
    {
        var shots = root.OneShotManager;
        using var log = Log.Capture();
        shots.AddOneShot(() => throw new InvalidOperationException("shot failed"));
        shots.AddOneShot(() => Ran("next"));
        CoreFixture.Frames(2);
        Assert.Equal(new[] { "next@2" }, ran);      // queued before the first pass: counted by it, run by the next
        Assert.True(log.Contains("shot failed", LogType.Exception));
        CoreFixture.Frames(1);
        Assert.Single(ran);                              // ran once, not again
    }

    [Fact]
    public void NinthPoolActionWaitsUntilOneOfEightEnds()
    {
        var loom = root.LoomMgr;
        using var gate = new ManualResetEventSlim(false);
        // These eight hold their slots until the gate opens; the time limit lets them end even if
        // an assertion fails before that.
        for (int i = 0; i < 8; i++) loom.RunAsync(() => gate.Wait(10_000));
        var ninthStarted = new ManualResetEventSlim(false);
        // RunAsync blocks its caller while the slots are full, so the ninth call needs its own
        // thread or the test would stall before opening the gate.
        var caller = new Thread(() => loom.RunAsync(() => ninthStarted.Set()));
        caller.Start();
        Assert.False(caller.Join(200));                  // still waiting: eight run
        Assert.Equal(8, loom.RunningThreads);
        gate.Set();
        Assert.True(caller.Join(10_000));
        Assert.True(ninthStarted.Wait(10_000));
    }

    [Fact]
    public void ThrowingPoolActionIsLoggedAndReleasesItsSlot()
    {
        var loom = root.LoomMgr;
        // With a single slot, the second RunAsync can get through only after the throwing action
        // has given its slot back.
        loom.maxThreads = 1;
        using var log = Log.Capture();
        loom.RunAsync(() => throw new InvalidOperationException("pool failed"));
        var done = new ManualResetEventSlim(false);
        loom.RunAsync(() => done.Set());                 // would wait forever if the slot leaked
        Assert.True(done.Wait(10_000));
        // The action runs on another thread, so its log line may come later than done; polling
        // avoids depending on that order.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("pool failed"), 30_000));
        Assert.True(log.Contains("pool failed", LogType.Exception));
    }

    [Fact]
    public void MainThreadQueueFromOtherThreadsAndDelayedActionsNewestFirst()
    {
        var loom = root.LoomMgr;
        var t = new Thread(() => loom.QueueOnMainThread(() => Ran("from-worker")));
        t.Start();
        // Joining puts the worker's entry in the queue before frame 1 is stepped.
        t.Join();
        loom.QueueOnMainThread(() => Ran("first-delayed"), 0.5f);
        loom.QueueOnMainThread(() => Ran("second-delayed"), 0.5f);
        // Two steps of 0.25 s make 0.5 s, so both delayed actions fall due together in frame 2,
        // where the later one goes first.
        CoreFixture.Frames(1, 0.25);
        Assert.Equal(new[] { "from-worker@1" }, ran);
        CoreFixture.Frames(1, 0.25);
        Assert.Equal(new[] { "from-worker@1", "second-delayed@2", "first-delayed@2" }, ran);
    }

    [Fact]
    public void EasyTimersDueTogetherRunNewestFirstAndZeroRunsNextPass()
    {
        var tasks = root.TaskMgr;
        tasks.EasyTimer(0.5f, () => Ran("first"));
        tasks.EasyTimer(0.5f, () => Ran("second"));
        // Zero delay still waits for a pass: the action runs in frame 1, not inside this call.
        tasks.EasyTimer(0f, () => Ran("zero"));
        CoreFixture.Frames(1, 0.25);
        Assert.Equal(new[] { "zero@1" }, ran);
        CoreFixture.Frames(1, 0.25);
        Assert.Equal(new[] { "zero@1", "second@2", "first@2" }, ran);
    }

    /// <summary>
    /// Never ends by itself. It adds one number per resume, so the length of the list tells how
    /// many frames the task really ran.
    /// </summary>
    IEnumerator Counting(List<int> into)
    {
        for (int i = 0; ; i++) { into.Add(i); yield return null; }
    }

    [Fact]
    public void TasksAreNumberedFromOneStopAndPauseAsTold()
    {
        var tasks = root.TaskMgr;
        var seen = new List<int>();
        int id = tasks.AddTask(Counting(seen));
        Assert.Equal(1, id);
        Assert.Equal(1, tasks.TaskCount);
        Assert.Empty(seen);                              // the wrapper waits a frame first
        CoreFixture.Frames(3);
        Assert.Equal(new[] { 0, 1, 2 }, seen);

        tasks.GetTask(id).Pause();
        CoreFixture.Frames(2);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        // A paused task keeps its place in the count, and after Unpause it continues with 3
        // instead of starting over.
        Assert.Equal(1, tasks.TaskCount);
        tasks.GetTask(id).Unpause();
        CoreFixture.Frames(1);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);

        tasks.StopTask(id);
        CoreFixture.Frames(1);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);
        Assert.Equal(0, tasks.TaskCount);
        // The count is back at zero, yet the new task gets number 2: numbers of stopped tasks are
        // not handed out again.
        Assert.Equal(2, tasks.AddTask(Counting(new List<int>())));
        tasks.StopTask(99);                              // unknown: nothing
        tasks.RemoveTask(99);
    }
}

/*
 * Checks when the engine calls a behaviour's hooks, and what activation, parenting, scene loads,
 * destruction and quitting do to them. Many tests add Recorder components, which write entries
 * such as r.update@1 (tag, hook, frame number) into one static list, then advance frames and
 * compare the list, so both order and frame are pinned. Since that list outlives a test, the
 * constructor restarts the engine and clears it. Small behaviours declared here throw, count or
 * lack hooks for the remaining cases.
 */
using Xunit;

namespace Engine.Tests;

public class LifeCycleTests
{
    public LifeCycleTests()
    {
        TestEngine.Start();
        Recorder.Calls.Clear();
        // Static as well: the fixed-step test turns it on, and r.fixed entries would then break
        // the exact lists of other tests.
        Recorder.RecordFixed = false;
    }

    [Fact]
    public void CreationHookRunsInsideAddThenStartBeforeFirstUpdateInEngineOrder()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.create@0", "r.enable@0" }, Recorder.Calls);
        TestEngine.Frames(2);
        Assert.Equal(new[] { "r.create@0", "r.enable@0", "r.start@1", "r.update@1", "r.late@1", "r.update@2", "r.late@2" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // The object lives through frame 3, so its update and late update still run before disable
        // and destroy.
        EngineObject.Destroy(go);
        Assert.True(r.Alive);                   // deferred to the end of the frame
        TestEngine.Frames(1);
        Assert.Equal(new[] { "r.update@3", "r.late@3", "r.disable@3", "r.destroy@3" }, Recorder.Calls);
        Assert.True(r == null);                 // engine equality: destroyed is none
        Assert.False(r is null);                // a plain reference test still sees the object
        Assert.False(go);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilActivatedAndDisableStopsUpdates()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        TestEngine.Frames(1);
        Assert.Empty(Recorder.Calls);
        // Both hooks run inside this call, with frame 1 still current; start waits for frame 2.
        go.SetActive(true);
        Assert.Equal(new[] { "r.create@1", "r.enable@1" }, Recorder.Calls);
        TestEngine.Frames(1);
        // Disabling between frames calls the hook at once, with frame 2 as the current one; frame
        // 3 then adds nothing.
        r.Enabled = false;
        TestEngine.Frames(1);
        Assert.Equal(new[] { "r.create@1", "r.enable@1", "r.start@2", "r.update@2", "r.late@2", "r.disable@2" }, Recorder.Calls);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsSubtreeButNotChildrenAlreadyInactive()
    {
        var parent = new SceneObject("p");
        var a = parent.AddComponent<Recorder>();
        a.Tag = "a";
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Tag = "b";
        var sleeping = new SceneObject("s");
        sleeping.Transform.SetParent(parent.Transform);
        sleeping.SetActive(false);
        // Added under an inactive object, z has not even had its create hook, and its object's own
        // flag stays off when the parent comes back, so neither toggle may produce an entry for
        // it.
        sleeping.AddComponent<Recorder>().Tag = "z";
        TestEngine.Frames(1);
        // Drops the start-up entries, leaving just what the toggles cause. Each SetActive calls
        // the hooks before it returns, parent before child.
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "a.disable@1", "b.disable@1" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "a.enable@1", "b.enable@1" }, Recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameButItsLateUpdateMustWait()
    {
        var host = new SceneObject("host").AddComponent<Recorder>();
        host.Tag = "h";
        Recorder added = null;
        // The null check makes it add only once. Create and enable run inside AddComponent, before
        // Tag is set, so they are recorded under r; the later entries say n.
        host.OnUpdate = () => { if (added == null) { added = host.SceneObject.AddComponent<Recorder>(); added.Tag = "n"; } };
        // Frame 1 gives the newcomer neither start, update nor late update. In frame 2 its start
        // comes before the host's update, and its own update after it.
        TestEngine.Frames(2);
        Assert.Equal(new[] { "r.create@0", "r.enable@0", "h.start@1", "h.update@1", "r.create@1", "r.enable@1", "h.late@1",
            "n.start@2", "h.update@2", "n.update@2", "h.late@2", "n.late@2" }, Recorder.Calls);
    }

    [Fact]
    public void ExceptionInHookIsLoggedAsExceptionAndTheFrameGoesOn()
    {
        // Created first, so its update throws before the good one has had its turn.
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.Tag = "g";
        using var log = Log.Capture();
        TestEngine.Frames(1);
        Assert.Contains("g.update@1", Recorder.Calls);
        Assert.Contains("g.late@1", Recorder.Calls);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void QuitTellsBehavioursThenDestroysEverything()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        TestEngine.Frames(1);
        Recorder.Calls.Clear();
        Runtime.SendFocus(false);
        Runtime.SendPause(true);
        // No frame runs after this: quit, disable and destroy must all happen inside the call,
        // still tagged with frame 1.
        Runtime.Quit();
        Assert.Equal(new[] { "r.focus:False@1", "r.pause:True@1", "r.quit@1", "r.disable@1", "r.destroy@1" }, Recorder.Calls);
        Assert.True(Runtime.HasQuit);
        Assert.False(r);
    }

    [Fact]
    public void SceneLoadCreatesAllObjectsBeforeHooksAndKeepsOnlyKeptRoots()
    {
        var kept = new SceneObject("kept");
        EngineObject.KeepAcrossSceneLoads(kept);
        var dropped = new SceneObject("dropped");
        Recorder foundDuringCreate = null;
        SceneManager.Register("s", () =>
        {
            var first = new SceneObject("first").AddComponent<Probe>();
            // Look is set after AddComponent returns, so the create hook finds it only if hooks
            // wait until the builder is done; run any earlier, it would leave foundDuringCreate
            // null.
            first.Look = () => foundDuringCreate = EngineObject.FindFirstOfType<Recorder>();
            new SceneObject("second").AddComponent<Recorder>();
        });
        SceneManager.LoadScene("s");
        Assert.NotNull(foundDuringCreate);      // the later component exists before its creation hook has run
        Assert.True(kept);
        Assert.False(dropped);
        Assert.Equal("first", SceneObject.Find("first").Name);
        Assert.Null(SceneObject.Find("dropped"));
    }

    [Fact]
    public void AnObjectKeptWhileItsSceneBuildsWakesWithTheScene()
    {
        Recorder.Calls.Clear();
        SceneManager.Register("s", () =>
        {
            new SceneObject("scene").AddComponent<Recorder>().Tag = "scene";
            var kept = new SceneObject("kept");
            // Called before the object has a component and while the builder still runs; its hooks
            // must wait all the same. The tags show it: they are set after AddComponent, yet
            // create is already recorded under scene and kept.
            EngineObject.KeepAcrossSceneLoads(kept);
            kept.AddComponent<Recorder>().Tag = "kept";
        });
        SceneManager.LoadScene("s");
        Assert.Equal(new[] { "scene.create@0", "scene.enable@0", "kept.create@0", "kept.enable@0" }, Recorder.Calls);
        // Builds a second kept object beside the surviving one. One waking per load makes 2;
        // waking the survivor again would give 3.
        SceneManager.LoadScene("s");
        // Kept from the first load: it survives the second and is not woken again; the second copy wakes once.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "kept.create@0"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "kept.enable@0"));
    }

    class Probe : Behaviour
    {
        public Action Look;
        public override void OnCreate() => Look?.Invoke();
    }

    [Fact]
    public void FixedStepsRunAtTheFixedIntervalKeepingTheRemainder()
    {
        Recorder.RecordFixed = true;
        new SceneObject("a").AddComponent<Recorder>();
        TestEngine.Frames(1, 0);               // started; fixed steps only reach started behaviours
        TestEngine.Frames(1, 0.05);            // 2.5 steps: 2 run, half a step carried
        TestEngine.Frames(1, 0.015);           // 0.5 + 0.75 steps: 1 runs
        // The counts fit a fixed interval of 0.02: 0.05 gives two steps and leaves 0.01, which
        // with 0.015 makes 0.025, enough for one more.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r.fixed@2"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.fixed@3"));
    }

    [Fact]
    public void SetParentKeepsWorldPositionOrLocalValues()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(12, 4, 0);
        // The world position is kept by default, so the local one becomes (12 - 10) / 2 = 1 and 4
        // / 2 = 2.
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.Transform.Position == new Vector3(12, 4, 0));
        Assert.True(child.Transform.LocalPosition == new Vector3(1, 2, 0));
        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Passing false keeps the local (1, 1) instead, and the world position becomes 10 + 2 * 1
        // = 12 and 0 + 2 * 1 = 2.
        other.Transform.SetParent(parent.Transform, false);
        Assert.True(other.Transform.Position == new Vector3(12, 2, 0));
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    sealed class Throwing : Behaviour
    {
        public int Enables, Disables;
        /// <summary>
        /// Counts before throwing, so the totals include the calls that failed.
        /// </summary>
        public override void OnEnable() { Enables++; throw new InvalidOperationException("enable hook"); }
        public override void OnDisable() { Disables++; throw new InvalidOperationException("disable hook"); }
    }

    [Fact]
    public void AThrowingEnableOrDisableHookIsLoggedAndTheCallerGoesOn()
    {
        using var log = Log.Capture();
        var go = new SceneObject("pooled");
        var t = go.AddComponent<Throwing>();
        // Enable runs on adding and on both returns, 3 in all, and disable twice. A throw must not
        // keep the state from changing, or a later toggle would call no hook and the counts would
        // fall short.
        t.Enabled = false;
        t.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(3, t.Enables);
        Assert.Equal(2, t.Disables);
        Assert.Equal(3, log.Count("enable hook"));
        Assert.Equal(2, log.Count("disable hook"));
    }

    // Pooled objects are enabled, disabled, shown and hidden all the time: their hooks run without garbage.
    sealed class Quiet : Behaviour
    {
        public int Enables;
        public override void OnEnable() => Enables++;
    }

    [Fact]
    public void TogglingAQuietBehaviourAllocatesNothing()
    {
        var go = new SceneObject("pooled");
        var q = go.AddComponent<Quiet>();
        // A warm-up, so that one-time costs such as compiling the methods fall outside the
        // measured rounds.
        for (int i = 0; i < 10; i++) { q.Enabled = false; q.Enabled = true; go.SetActive(false); go.SetActive(true); }
        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { q.Enabled = false; q.Enabled = true; go.SetActive(false); go.SetActive(true); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1 on adding, then 2 for each of the 1010 rounds: one from Enabled and one from
        // SetActive.
        Assert.Equal(2021, q.Enables);
    }

    /// <summary>
    /// Has a late update but no update, so b may show up in the late pass alone.
    /// </summary>
    sealed class LateOnly : Behaviour
    {
        public string Tag;
        public override void LateUpdate() => Recorder.Calls.Add($"{Tag}.late@{Time.FrameCount}");
    }

    sealed class Hookless : Behaviour { }

    [Fact]
    public void Hooks_run_in_start_order_for_the_behaviours_that_have_them_and_a_re_enabled_one_keeps_its_place()
    {
        var go = new SceneObject("a");
        var a = go.AddComponent<Recorder>();
        a.Tag = "a";
        go.AddComponent<Hookless>();
        go.AddComponent<LateOnly>().Tag = "b";
        var c = new SceneObject("c").AddComponent<Recorder>();
        c.Tag = "c";
        TestEngine.Frames(1);
        Recorder.Calls.Clear();

        // Out for frame 2, a then runs ahead of c again instead of joining at the end, and gets no
        // second start.
        a.Enabled = false;
        TestEngine.Frames(1);
        a.Enabled = true;
        // Destroys its own object from within its update in frame 3: c still gets that frame's
        // late update, then disable and destroy, and is absent from frame 4.
        c.OnUpdate = () => EngineObject.Destroy(c.SceneObject);
        TestEngine.Frames(2);
        Assert.Equal(new[]
        {
            "a.disable@1", "c.update@2", "b.late@2", "c.late@2",
            "a.enable@2", "a.update@3", "c.update@3", "a.late@3", "b.late@3", "c.late@3", "c.disable@3", "c.destroy@3",
            "a.update@4", "a.late@4", "b.late@4",
        }, Recorder.Calls);
    }
    // Whether an object is active in the hierarchy is kept rather than walked for; after every kind of change
    // it must still be what its own flag and its ancestors' flags say.
    [Fact]
    public void ActiveInHierarchyFollowsEveryFlagAndParentChange()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        var all = new[] { a, b, c, d };
        // Works out the answer the slow way, from the object up to its root, where a single flag
        // that is off makes it inactive, and compares it with the kept value.
        void Check()
        {
            foreach (var o in all)
            {
                bool walked = true;
                for (var t = o.Transform; t != null; t = t.Parent) walked &= t.SceneObject.ActiveSelf;
                Assert.Equal(walked, o.ActiveInHierarchy);
            }
        }
        // The steps build on each other: under the inactive d, both b and c are inactive though
        // their own flags are on, and turning d on brings them back. At the end d is destroyed
        // with b and c beneath it, and Check still reads all four.
        var steps = new Action[]
        {
            () => a.SetActive(false),
            () => c.SetActive(false),
            () => a.SetActive(true),
            () => c.SetActive(true),
            () => d.SetActive(false),
            () => b.Transform.SetParent(d.Transform),     // under an inactive parent
            () => d.SetActive(true),
            () => b.SetActive(false),
            () => c.Transform.SetParent(null),            // out from under an inactive one
            () => c.Transform.SetParent(b.Transform, false),
            () => b.SetActive(true),
            () => EngineObject.DestroyImmediate(d),
        };
        Check();
        // Checking after each step matters because the next change could overwrite a wrong kept
        // value and hide it.
        foreach (var step in steps)
        {
            step();
            Check();
        }
    }
}

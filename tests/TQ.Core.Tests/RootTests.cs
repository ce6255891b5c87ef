/*
 * Covers the life of TQMain: how it comes to exist, how it walks its managers each frame, and how
 * it ends. CoreFixture.StartRoot gives most tests a ready root; those that care about creation
 * order call StartEngine and build the scene themselves. JournalManager entries record which
 * manager was called, for what and in which frame. That journal is static, so tests clear it
 * before adding managers of their own.
 */
using Engine;
using Xunit;

namespace TQ.Core.Tests;

public class RootTests
{
    [Fact]
    public void RootStartsTheLaunchChainAndHidesItselfUnderItsTypeName()
    {
        // Capture starts before the root is made, so lines logged during its start are taken in as
        // well.
        using var log = Log.Capture();
        var root = CoreFixture.StartRoot();
        Assert.Equal("TQ.TQMain", root.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, root.SceneObject.HideFlags);
        Assert.Equal(61, (int)root.SceneObject.HideFlags);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // The chain's first step waits for the next frame through a one-shot.
        Assert.Equal(new[] { typeof(GameLaunchManager), typeof(OneShotManager) }, root.managerList.Select(m => m.GetType()));
        Assert.IsType<PrepareProcessor>(root.GameLaunchMgr.CurrentProcessor);
        Assert.Equal(1, root.GameLaunchMgr.LaunchTimes);
        Assert.False(TQMain.IsStandAlone);
    }

    [Fact]
    public void ManagerMadeDuringTheWalkUpdatesNextFrameButLateUpdatesThisFrame()
    {
        var root = CoreFixture.StartRoot();
        // Leaves managerList empty, which the count test in the callback below relies on.
        root.InitMgrs();
        JournalManager.Journal.Clear();
        var first = new JournalManager("a");
        first.OnUpdate = () =>
        {
            // The guard adds b once. The update walk of frame 1 does not reach it, but the late
            // walk begins afterwards and does, so b's first entry is its late update.
            if (root.managerList.Count == 1) root.managerList.Add(new JournalManager("b"));
        };
        root.managerList.Add(first);
        CoreFixture.Frames(2);
        Assert.Equal(new[] { "a.update@1", "a.late@1", "b.late@1", "a.update@2", "b.update@2", "a.late@2", "b.late@2" }, JournalManager.Journal);
    }

    [Fact]
    public void PropertyCreatesOnceAndAppendsOnce()
    {
        var root = CoreFixture.StartRoot();
        // Reading the property makes the manager and puts it in the list; the second read must
        // find that one.
        var a = root.TaskMgr;
        var b = root.TaskMgr;
        Assert.Same(a, b);
        Assert.Equal(1, root.managerList.Count(m => m is TaskManager));
        Assert.Same(a.mono, root);
    }

    [Fact]
    public void SecondCreateLogsTheOnceErrorAndReplacesTheInstance()
    {
        CoreFixture.StartEngine();
        using var log = Log.Capture();
        // The first call is silent and the second logs the error, hence a count of one; the error
        // does not stop the second from taking over.
        var first = OneShotManager.Create();
        var second = OneShotManager.Create();
        Assert.NotSame(first, second);
        Assert.Same(second, OneShotManager.instance);
        Assert.Equal(1, log.Count("This method only allows TQMain to call once"));
    }

    [Fact]
    public void FailingManagerDoesNotStopTheOthers()
    {
        var root = CoreFixture.StartRoot();
        root.InitMgrs();
        JournalManager.Journal.Clear();
        // Throws in both frames, so two exceptions are expected, while the manager after it still
        // gets its update.
        root.managerList.Add(new JournalManager("bad") { OnUpdate = () => throw new InvalidOperationException("manager failed") });
        root.managerList.Add(new JournalManager("good"));
        using var log = Log.Capture();
        CoreFixture.Frames(2);
        Assert.Contains("good.update@2", JournalManager.Journal);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("manager failed")));
    }

    [Fact]
    public void DestroyingTheRootDestroysManagersInListOrderAndClearsTheList()
    {
        var root = CoreFixture.StartRoot();
        root.InitMgrs();
        JournalManager.Journal.Clear();
        root.managerList.Add(new JournalManager("a"));
        root.managerList.Add(new JournalManager("b"));
        // Keeps hold of the list itself, so it can still be inspected once the root is gone.
        var list = root.managerList;
        root.Destroy();
        // Destroy is deferred: the managers still get the update and late update of frame 1 before
        // they are destroyed.
        CoreFixture.Frames(1);
        Assert.Equal(new[] { "a.update@1", "b.update@1", "a.late@1", "b.late@1", "a.destroy", "b.destroy" }, JournalManager.Journal);
        Assert.Empty(list);
        // An engine object converts to false once destroyed, though the C# reference is not null.
        Assert.False(root);
    }

    [Fact]
    public void PauseFocusAndQuitBeforeAScriptHostCreateNothingAndQuitDestroysTheRoot()
    {
        var root = CoreFixture.StartRoot();
        // Managers are made on first access, so a pause or focus handler that touched one
        // carelessly would make this count grow.
        int before = root.managerList.Count;
        Runtime.SendPause(true);
        Runtime.SendFocus(false);
        Assert.Equal(before, root.managerList.Count);
        Assert.Null(LuaManager.instance);
        Runtime.Quit();
        Assert.False(root);
        Assert.Null(LuaManager.instance);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while 3.49 simply rounds down
    /// to 3.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(3.49, 3)]
    public void SetServerTimeRoundsRealTimeHalvesToEven(double realSeconds, long expected)
    {
        var clock = CoreFixture.StartEngine();
        clock.Advance(realSeconds);
        TQMain.SetServerTime(123456789);
        Assert.Equal(123456789, TQMain.ServerTime);
        Assert.Equal(expected, TQMain.DifferenceTime);
    }

    [Fact]
    public void InstanceReadBeforeTheCreationHookInitialisesOnceAndTheHookOnlyKeepsIt()
    {
        CoreFixture.StartEngine();
        using var log = Log.Capture();
        TQMain early = null;
        SceneManager.Register("boot", () =>
        {
            // Read is assigned after AddComponent returns, and the root is added on the next line.
            // The test therefore depends on OnCreate running after this callback has finished; the
            // reader, made first, then asks for the instance before the root's own hook has run.
            new SceneObject("reader").AddComponent<EarlyReader>().Read = () => early = MonoSingleton<TQMain>.Instance;
            new SceneObject("root").AddComponent<TQMain>();
        });
        SceneManager.LoadScene("boot");
        Assert.NotNull(early);
        Assert.Equal("root", early.SceneObject.Name);       // found, not made
        Assert.Same(early, MonoSingleton<TQMain>.Instance);
        // A second initialisation would have started the launch chain again and raised this to 2.
        Assert.Equal(1, early.GameLaunchMgr.LaunchTimes);       // Init ran once
        Assert.Equal(2, early.managerList.Count);
        Assert.Same(SceneManager.ActiveScene, SceneManager.ActiveScene);
        Assert.NotEqual(SceneManager.ActiveScene, early.SceneObject.Scene);  // kept across scene loads
    }

    class EarlyReader : Behaviour
    {
        public Action Read;
        public override void OnCreate() => Read?.Invoke();
    }

    [Fact]
    public void SecondRootStaysUninitialisedAndDoesNothing()
    {
        var root = CoreFixture.StartRoot();
        var second = new SceneObject("second").AddComponent<TQMain>();
        Assert.False(second.inited);
        // The null list stays null, so the frame and the quit below also show that an
        // uninitialised root gets through both without touching it.
        Assert.Null(second.managerList);
        Assert.Same(root, MonoSingleton<TQMain>.Instance);
        CoreFixture.Frames(1);
        Runtime.Quit();
        Assert.False(second);
    }

    [Fact]
    public void InstanceWithNoRootMakesAHiddenOne()
    {
        CoreFixture.StartEngine();
        // With no root in the scene, the getter makes and initialises one, named after its type.
        var made = MonoSingleton<TQMain>.Instance;
        Assert.Equal("TQ.TQMain", made.SceneObject.Name);
        Assert.True(made.inited);
        Assert.NotNull(made.managerList);
    }
}

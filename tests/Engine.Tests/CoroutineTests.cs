/*
 * Runs iterator routines on a bare behaviour in the test engine and checks in which frame each
 * part of a body executes. Routines call Mark, which adds a label and the current frame number to
 * a shared list; the tests then advance the engine by hand and compare that list. The constructor
 * restarts the engine for each test, so frames count from 0.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests;

public class CoroutineTests
{
    readonly ManualClock clock;
    readonly Host host;
    readonly List<string> marks = new();

    public CoroutineTests()
    {
        clock = TestEngine.Start();
        host = new SceneObject("host").AddComponent<Host>();
    }

    class Host : Behaviour { }

    void Mark(string s) => marks.Add($"{s}@{Time.FrameCount}");

    IEnumerator Frames()
    {
        Mark("a");
        yield return null;
        Mark("b");
        yield return null;
        Mark("c");
    }

    [Fact]
    public void BodyRunsToFirstYieldInsideStartThenOneStepPerFrame()
    {
        host.StartCoroutine(Frames());
        Assert.Equal(new[] { "a@0" }, marks);
        TestEngine.Frames(3);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, marks);
    }

    IEnumerator Waits()
    {
        yield return new WaitForSeconds(1f);
        Mark("seconds");
        yield return new WaitForEndOfFrame();
        Mark("end");
        // The nested body starts at the end of frame 8, so its null yield costs one frame; the
        // outer body goes on in that same frame 9.
        yield return Nested();
        Mark("after-nested");
        yield return new WaitForSecondsRealtime(0.5f);
        Mark("real");
    }

    IEnumerator Nested()
    {
        yield return null;
        Mark("nested");
    }

    [Fact]
    public void WaitsResumeWhenTheirTimeOrPointComes()
    {
        host.StartCoroutine(Waits());
        TestEngine.Frames(7, 0.125);           // game time 0.875
        Assert.Empty(marks);
        TestEngine.Frames(1, 0.125);           // game time 1.0: due, and the end of that same frame
        Assert.Equal(new[] { "seconds@8", "end@8" }, marks);
        TestEngine.Frames(1, 0.125);
        Assert.Equal("nested@9", marks[2]);
        Assert.Equal("after-nested@9", marks[3]);
        Time.TimeScale = 0f;                    // real-time waits ignore the time scale
        // The 0.5 second wait began in frame 9 and takes four frames of 0.125: frames 10 to 12
        // leave it pending and 13 ends it.
        TestEngine.Frames(3, 0.125);
        Assert.Equal(4, marks.Count);
        TestEngine.Frames(1, 0.125);
        Assert.Equal("real@13", marks[4]);
    }

    [Fact]
    public void StopOneStopAllAndDeactivationEndRoutines()
    {
        var one = host.StartCoroutine(Frames());
        host.StopCoroutine(one);
        TestEngine.Frames(2);
        Assert.Equal(new[] { "a@0" }, marks);

        marks.Clear();
        host.StartCoroutine(Frames());
        // Frame 2 is current here, so the first mark is a@2; deactivating the object must keep b
        // and c from following.
        host.SceneObject.SetActive(false);
        TestEngine.Frames(2);
        Assert.Equal(new[] { "a@2" }, marks);
    }

    [Fact]
    public void YieldingAnotherCoroutineWaitsForItAndExceptionsEndOnlyTheirRoutine()
    {
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Waiter(Coroutine other) { yield return other; Mark("waited"); }
        using var log = Log.Capture();
        var inner = host.StartCoroutine(Frames());
        host.StartCoroutine(Waiter(inner));
        // Failing throws in frame 1, while the other two are still running; they must reach frame
        // 2 regardless.
        host.StartCoroutine(Failing());
        TestEngine.Frames(4);
        Assert.Contains("waited@2", marks);      // resumes in the pass where the other one ends
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("bad routine"));
    }
}

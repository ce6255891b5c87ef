/*
 * Pins down what TQEvent does when its listener list changes between invokes or in the middle of
 * one. The constructor starts a root, because removed slots are compacted by stepping frames
 * rather than by the removal itself. Listeners append to calls, which starts empty as xUnit builds
 * a new instance for each test; its order is then checked together with CallbackCount, which
 * counts slots.
 */
using Xunit;

namespace TQ.Core.Tests;

public class EventTests
{
    readonly List<string> calls = new();

    public EventTests() => CoreFixture.StartRoot();

    [Fact]
    public void RemovalDuringInvokeSkipsTheRemovedAndCompactsNextFrame()
    {
        var ev = new TQEvent();
        Action b = () => calls.Add("B");
        ev += () => { calls.Add("A"); ev -= b; };
        ev += b;
        ev += () => calls.Add("C");
        ev.Invoke();
        Assert.Equal(new[] { "A", "C" }, calls);
        // Removal blanks the slot without taking it out, so the count is still 3 with two live
        // listeners until frames have run.
        Assert.Equal(3, ev.CallbackCount());
        CoreFixture.Frames(2);
        Assert.Equal(2, ev.CallbackCount());
        calls.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "A", "C" }, calls);
    }

    [Fact]
    public void ListenerAddedDuringInvokeWaitsForTheNextInvoke()
    {
        var ev = new TQEvent<int>();
        bool added = false;
        ev += x =>
        {
            calls.Add("A" + x);
            // The flag stops the second invoke from adding another listener. D misses invoke 1, in
            // which it was added, and first runs in invoke 2.
            if (!added) { added = true; ev += y => calls.Add("D" + y); }
        };
        ev.Invoke(1);
        ev.Invoke(2);
        Assert.Equal(new[] { "A1", "A2", "D2" }, calls);
    }

    [Fact]
    public void ClearDuringInvokeEndsItAndLeavesNothingForTheCompaction()
    {
        var ev = new TQEvent<string, int>();
        Action<string, int> gone = (s, i) => calls.Add("gone");
        ev += gone;
        // Leaves a blanked slot waiting for compaction, so Clear runs with that work pending. The
        // frames below must not then take away the listener added after it.
        ev -= gone;
        ev += (s, i) => { calls.Add(s + i); ev.Clear(); };
        ev += (s, i) => calls.Add("never");
        ev.Invoke("x", 1);
        Assert.Equal(new[] { "x1" }, calls);
        Assert.Equal(0, ev.CallbackCount());
        ev += (s, i) => calls.Add("later");
        CoreFixture.Frames(2);
        Assert.Equal(1, ev.CallbackCount());
    }

    [Fact]
    public void SameListenerTwiceIsBlankedTwiceAndReaddingMovesItToTheEnd()
    {
        var ev = new TQEvent();
        Action a = () => calls.Add("A");
        Action b = () => calls.Add("B");
        ev += a;
        ev += a;
        ev -= a;
        ev.Invoke();
        Assert.Empty(calls);

        var ev2 = new TQEvent();
        ev2 += a;
        ev2 += b;
        // Blanks the first slot, so re-adding a gives blank, B, A, and compaction keeps that
        // order.
        ev2 -= a;
        ev2 += a;
        CoreFixture.Frames(2);
        ev2.Invoke();
        Assert.Equal(new[] { "B", "A" }, calls);
        ev2 -= () => calls.Add("not there");              // removing an absent listener changes nothing
        Assert.Equal(2, ev2.CallbackCount());
    }
}

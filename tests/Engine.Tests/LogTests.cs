/*
 * Checks how log lines reach the MessageReceived event: from the main thread only, with their
 * type, one at a time, and without throwing while threads contend for the main-thread role. A
 * capture is the second way to see lines and also receives those of other threads. The constructor
 * restarts the engine for each test.
 */
using Xunit;

namespace Engine.Tests;

public class LogTests
{
    public LogTests() => TestEngine.Start();

    [Fact]
    public void MainThreadEventCarriesTypeAndIsNotRaisedForOtherThreads()
    {
        var seen = new List<(string, LogType)>();
        Log.MessageReceived += (m, _, t) => seen.Add((m, t));
        Log.Error("e");
        Log.Warning("w");
        Log.Info("i");
        Log.Exception(new InvalidOperationException("x"));
        using var capture = Log.Capture();
        var t = new Thread(() => Log.Error("from worker"));
        t.Start();
        t.Join();
        Assert.Equal(new[] { ("e", LogType.Error), ("w", LogType.Warning), ("i", LogType.Log), ("InvalidOperationException: x", LogType.Exception) }, seen);
        Assert.True(capture.Contains("from worker"));   // written, but no main-thread event
        Assert.Equal((int)LogType.Exception, 4);
        Assert.Equal((int)LogType.Assert, 1);
    }

    [Fact]
    public void LineLoggedInsideAHandlerIsDeliveredAfterItReturns()
    {
        var order = new List<string>();
        Log.MessageReceived += (m, _, _) =>
        {
            order.Add("begin " + m);
            // Logged while outer is still being handled, so it must wait; delivery on the spot
            // would put begin inner before end outer.
            if (m == "outer") Log.Info("inner");
            order.Add("end " + m);
        };
        Log.Info("outer");
        Assert.Equal(new[] { "begin outer", "end outer", "begin inner", "end inner" }, order);
    }

    [Fact]
    public void Logging_never_throws_while_the_main_thread_moves_between_threads()
    {
        // A runtime started on another thread moves the main thread; lines logged meanwhile must still go out.
        int delivered = 0;
        Log.MessageReceived += (_, _, _) => Interlocked.Increment(ref delivered);
        var faults = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 20000; i++)
            {
                // Another thread can take the role between Bind and Info, and that line then
                // raises no event. How many arrive is therefore open, and the test only asks for
                // more than zero.
                try { MainThread.Bind(); Log.Info("line"); }
                catch (Exception e) { faults.Enqueue(e); }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Gives the main-thread role back to the test's own thread.
        MainThread.Bind();
        Assert.Empty(faults);
        Assert.True(delivered > 0);
    }
}

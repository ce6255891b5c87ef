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
            if (m == "outer") Log.Info("inner");
            order.Add("end " + m);
        };
        Log.Info("outer");
        Assert.Equal(new[] { "begin outer", "end outer", "begin inner", "end inner" }, order);
    }
}

/*
 * Runs HttpRequest with a streaming handler against a loopback server and checks two limits: the
 * transfer waits while the main thread runs no frames, and a body that passes its bound ends in an
 * error. Send starts the transfer, but the handler is called as RunUntil pumps frames, so got is
 * compared after that loop ends.
 */
using Engine;
using Engine.Http;
using Xunit;

namespace TQ.Launch.Tests;

/// <summary>The HTTP client's streamed bodies against a real loopback server: back-pressure and the length bound.</summary>
public class StreamingTests : IDisposable
{
    readonly LaunchHarness h = new();

    public StreamingTests() => h.Start(makeRoot: false);

    public void Dispose() => h.Dispose();

    [Fact]
    public void AHandlerThatIsNotCalledHoldsTheTransferBackAndTheBodyIsReadOnceItIs()
    {
        using var server = new FaultServer();
        // 64 MiB against a 16 MiB allocation limit, so a client that buffered the whole body would
        // clearly overshoot. The array is allocated before the first reading and does not count.
        var body = new byte[64 << 20];
        new Random(3).NextBytes(body);
        server.Serve("/big", body);
        long got = 0;
        var r = new HttpRequest(new Uri(server.BaseUrl + "/big"), null) { OnStreamingData = (_, _, _, n) => got += n };
        long before = GC.GetTotalAllocatedBytes(true);
        r.Send();
        Thread.Sleep(1500);                                            // no frame: nothing is handed over meanwhile
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 16 << 20, "the transfer queued the body for the main thread");
        Assert.True(LaunchHarness.RunUntil(() => r.IsDone));
        Assert.Equal(HttpRequestState.Finished, r.State);
        Assert.Equal(body.Length, got);
    }

    [Theory]
    [InlineData(FaultServer.Mode.Normal)]                            // announces more than the bound
    [InlineData(FaultServer.Mode.Endless)]                           // announces nothing and never ends
    public void AStreamedBodyStopsAtItsBound(FaultServer.Mode mode)
    {
        using var server = new FaultServer { Behaviour = mode };
        server.Serve("/x", new byte[4096]);
        long got = 0;
        var r = new HttpRequest(new Uri(server.BaseUrl + "/x"), null) { OnStreamingData = (_, _, _, n) => got += n, MaxStreamedBytes = 1000 };
        r.Send();
        Assert.True(LaunchHarness.RunUntil(() => r.IsDone));
        Assert.Equal(HttpRequestState.Error, r.State);
        Assert.IsType<HttpBodyTooLongException>(r.Exception);
        // Some bytes may be delivered before the error, so only the ceiling is checked.
        Assert.True(got <= 1000);
    }
}

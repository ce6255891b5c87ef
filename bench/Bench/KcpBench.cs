/*
 * Two protocol ends, a and b, exchange packets through two in-memory queues, each end's output
 * callback filling the queue that the other drains. A benchmark sends one message from a, and
 * Exchange then steps a simulated clock so that data and acks cross without sockets or waiting.
 */
using BenchmarkDotNet.Attributes;
using Engine.Kcp;

/// <summary>The KCP protocol engine alone, two ends joined in memory: the cost of moving messages and their acks.</summary>
[MemoryDiagnoser]
public class KcpBench
{
    KcpProtocol a, b;
    readonly Queue<byte[]> toA = new(), toB = new();
    readonly byte[] small = new byte[64];
    readonly byte[] large = new byte[32 * 1024];
    readonly byte[] receive = new byte[64 * 1024];
    uint now;

    [GlobalSetup]
    public void Setup()
    {
        a = Make(d => toB.Enqueue(d));
        b = Make(d => toA.Enqueue(d));
    }

    static KcpProtocol Make(Action<byte[]> sink)
    {
        // The copy is needed because the packet stays queued after the callback returns.
        var k = new KcpProtocol(1, (buf, n) => sink(buf.AsSpan(0, n).ToArray()));
        k.SetMtu(1200);
        k.SetWindowSize(256, 256);
        k.SetNoDelay(1, 10, 2, true);
        return k;
    }

    void Exchange(byte[] message)
    {
        a.Send(message);
        // Four rounds of 10 move the clock on by 40 a message.
        for (int round = 0; round < 4; round++)
        {
            now += 10;
            a.Update(now);
            while (toB.Count > 0) b.Input(toB.Dequeue());
            while (b.Receive(receive) >= 0) { }
            b.Update(now);
            while (toA.Count > 0) a.Input(toA.Dequeue());
        }
    }

    [Benchmark]
    public void SmallMessage() => Exchange(small);

    [Benchmark]
    public void FragmentedMessage32K() => Exchange(large);
}

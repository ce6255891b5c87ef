using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine.Kcp;

namespace KcpVersus;

/// <summary>
/// One end of a run with the project's KCP, on a thread of its own: it waits on its socket until a datagram
/// comes or the protocol's next timer is due, so it answers as promptly as the library's own goroutines do.
/// The sender queues messages while fewer than a window's worth wait; the receiver measures as the Go end does.
/// </summary>
sealed class OurEnd : IDisposable
{
    readonly Settings settings;
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly bool isSender;
    readonly Thread thread;
    readonly byte[] datagram = new byte[65536];
    readonly byte[] message = new byte[1 << 20];
    volatile bool stop;
    KcpProtocol kcp;
    EndPoint peer;
    Measurement result, partial;
    readonly ManualResetEventSlim measured = new();

    OurEnd(Settings settings, bool isSender, IPEndPoint to)
    {
        this.settings = settings;
        this.isSender = isSender;
        socket.ReceiveBufferSize = 8 << 20;
        socket.SendBufferSize = 8 << 20;
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Blocking = false;
        if (to != null)
        {
            peer = to;
            socket.Connect(to);
            kcp = Make((uint)Random.Shared.Next(1, int.MaxValue));
        }
        thread = new Thread(Run) { IsBackground = true, Name = isSender ? "our sender" : "our receiver" };
        thread.Start();
    }

    public static OurEnd Receiver(Settings settings) => new(settings, false, null);
    public static OurEnd Sender(Settings settings, IPEndPoint to) => new(settings, true, to);

    public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint;

    KcpProtocol Make(uint conversation)
    {
        var k = new KcpProtocol(conversation, (buffer, length) =>
        {
            socket.Send(buffer, 0, length, SocketFlags.None, out _);
        });
        k.SetMtu(settings.Mtu);
        k.SetWindowSize(settings.Window, settings.Window);
        if (settings.NoDelay) k.SetNoDelay(1, Settings.IntervalMs, 2, !settings.Congestion);
        else k.SetNoDelay(0, Settings.IntervalMs, 0, !settings.Congestion);
        k.DeadLink = uint.MaxValue;
        return k;
    }

    static uint Now => (uint)Environment.TickCount64;

    static long UnixNanos() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;

    void Run()
    {
        try
        {
            Loop();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{thread.Name} failed: {e}");
        }
    }

    void Loop()
    {
        var end = DateTime.UtcNow.AddSeconds(settings.SendSeconds);
        uint seq = 0;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        long first = 0, messages = 0, bytes = 0, latency = 0;
        uint expected = 0;
        bool inOrder = true;
        var payload = new byte[Settings.MessageSize];
        while (!stop)
        {
            uint now = Now;
            if (isSender && DateTime.UtcNow < end)
            {
                while (kcp.Backlog < Math.Min(settings.Window, (int)kcp.RemoteWindow))
                {
                    BinaryPrimitives.WriteInt64LittleEndian(payload, UnixNanos());
                    BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(8), seq++);
                    kcp.Send(payload);
                }
                kcp.FlushIfPending();
            }
            kcp?.Update(now);
            int waitMs = kcp == null ? 10 : (int)Math.Clamp((int)(kcp.Check(Now) - Now), 0, 10);
            socket.Poll(waitMs * 1000, SelectMode.SelectRead);
            if (kcp == null && socket.Poll(0, SelectMode.SelectRead))
            {
                // The receiver takes the peer and conversation of the first datagram, as the library's listener does.
                int n = socket.ReceiveFrom(datagram, ref from);
                if (n < KcpSegmentHeader.Size) continue;
                peer = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
                socket.Connect(peer);
                kcp = Make(KcpSegmentHeader.PeekConversation(datagram.AsSpan(0, n)).Value);
                kcp.Input(datagram.AsSpan(0, n), Now);
            }
            // Connected to its peer, the socket reads without an exception when nothing waits.
            while (kcp != null)
            {
                int n = socket.Receive(datagram, 0, datagram.Length, SocketFlags.None, out SocketError error);
                if (error != SocketError.Success) break;
                kcp.Input(datagram.AsSpan(0, n), Now);
            }
            if (isSender || kcp == null)
            {
                kcp?.FlushIfPending();
                continue;
            }
            int size;
            while ((size = kcp.Receive(message)) >= 0)
            {
                long at = UnixNanos();
                if (first == 0) first = at;
                uint got = BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(8));
                if (got != expected) inOrder = false;
                expected = got + 1;
                long since = at - first;
                long warm = settings.WarmMs * 1_000_000L, span = settings.MeasureMs * 1_000_000L;
                if (since < warm) continue;
                if (since >= warm + span)
                {
                    if (result == null)
                    {
                        result = new Measurement(messages, bytes, latency, span, inOrder);
                        measured.Set();
                    }
                    continue;
                }
                messages++;
                bytes += size;
                latency += at - BinaryPrimitives.ReadInt64LittleEndian(message);
            }
            if (first != 0 && result == null)
            {
                long measuredNs = UnixNanos() - first - settings.WarmMs * 1_000_000L;
                if (measuredNs > 0) partial = new Measurement(messages, bytes, latency, measuredNs, inOrder);
            }
            // Acks go after the reader has taken what is whole, so the window they tell is the free one.
            kcp.FlushIfPending();
        }
    }

    /// <summary>What the receiver measured, waiting up to the time given; when the stream stalled, what it measured until then.</summary>
    public Measurement Wait(TimeSpan timeout)
    {
        if (measured.Wait(timeout)) return result;
        stop = true;
        thread.Join();
        return partial;
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
        socket.Dispose();
    }
}

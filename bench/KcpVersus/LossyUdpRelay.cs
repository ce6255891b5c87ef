/*
 * Relays UDP datagrams both ways between a sender and a target while imitating a slow, lossy link.
 * The sender talks to the front socket and the target sees only the back socket. One thread
 * repeats the same cycle: Release sends what has come due, Select waits for traffic or the next
 * due time, and Drain reads each socket, drops some datagrams and queues the rest. That thread
 * alone touches the queues, the spare buffers and the random source, so they need no locks.
 */
using System.Net;
using System.Net.Sockets;

namespace KcpVersus;

/// <summary>
/// A path between one sender and one receiver on loopback, on a thread of its own: every datagram is held for
/// a fixed one-way delay and dropped with a fixed probability, in both directions. The random source is
/// seeded, so both implementations meet the same pattern of losses for the same run.
/// </summary>
sealed class LossyUdpRelay : IDisposable
{
    readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint target;
    readonly double loss;
    readonly long delayTicks;
    /// <summary>
    /// Drawn once per datagram in order of arrival, whichever way it travels, so with the same seed
    /// the nth datagram received meets the same fate.
    /// </summary>
    readonly Random random;
    /// <summary>
    /// The delay is the same for all, so entries are in due order and only the head needs checking;
    /// a varying delay would break this.
    /// </summary>
    readonly Queue<(long due, byte[] data, int length)> toTarget = new(), toSender = new();
    /// <summary>
    /// Buffers for reuse: each is here, in a queue, or in the hands of Drain or Release.
    /// </summary>
    readonly Stack<byte[]> spare = new();
    readonly Thread thread;
    volatile bool stop;
    /// <summary>
    /// Null until the first datagram reaches the front socket, and fixed from then on.
    /// </summary>
    EndPoint sender;
    // Optional: every datagram's segment headers, for looking at how an implementation behaves on the wire.
    public static readonly TextWriter Trace = Environment.GetEnvironmentVariable("KCPV_TRACE") is { } path ? new StreamWriter(path) { AutoFlush = true } : null;
    readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public LossyUdpRelay(IPEndPoint target, double loss, int oneWayDelayMs, int seed)
    {
        this.target = target;
        this.loss = loss;
        // Multiplying first keeps the precision: 25 ms at a frequency of 1,000,000,000 is
        // 25,000,000 ticks.
        delayTicks = oneWayDelayMs * System.Diagnostics.Stopwatch.Frequency / 1000;
        random = new Random(seed);
        foreach (var s in new[] { front, back })
        {
            s.ReceiveBufferSize = 8 << 20;
            s.SendBufferSize = 8 << 20;
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Drain reads until a receive fails, so a blocking socket would hang the relay there.
            s.Blocking = false;
        }
        thread = new Thread(Run) { IsBackground = true, Name = "relay" };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)front.LocalEndPoint;
    /// <summary>
    /// Both count the two directions together and are final once Dispose has joined the thread.
    /// </summary>
    public long Forwarded, Dropped;

    void Run()
    {
        var readable = new List<Socket>(2);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            Release(toTarget, back, target, now);
            if (sender != null) Release(toSender, front, sender, now);
            long next = Math.Min(NextDue(toTarget), NextDue(toSender));
            // In microseconds, at most 1000 so that stop is noticed soon. A head due in 250,000
            // ticks at 1,000,000,000 per second gives 250; one already due gives 0.
            int waitUs = next == long.MaxValue ? 1000 : (int)Math.Clamp((next - now) * 1_000_000 / System.Diagnostics.Stopwatch.Frequency, 0, 1000);
            // Select removes the sockets that are not ready, so the list is refilled each time.
            readable.Clear();
            readable.Add(front);
            readable.Add(back);
            Socket.Select(readable, null, null, waitUs);
            // Read again after the wait, so that the delay runs from arrival.
            now = System.Diagnostics.Stopwatch.GetTimestamp();
            Drain(front, toTarget, ref from, true, now);
            Drain(back, toSender, ref from, false, now);
        }
    }

    void TraceDatagram(string direction, byte[] data, int n, bool drop, long now)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($"{(now - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency:F1} {direction}{(drop ? "x" : " ")}");
        // A datagram may hold several segments, each a 24-byte header followed by its payload, so
        // a first payload of 100 puts the next header at 124.
        for (int at = 0; at + 24 <= n;)
        {
            var h = Engine.Kcp.KcpSegmentHeader.Read(data.AsSpan(at, n - at));
            // Command 81 prints as A, 82 as B and so on.
            sb.Append($" {(char)('A' + (int)h.Command - 81)}{h.SequenceNumber}/u{h.Unacknowledged}/w{h.Window}/t{h.Timestamp % 100000}/f{h.Fragment}");
            at += 24 + (int)h.Length;
        }
        Trace.WriteLine(sb.ToString());
    }

    static long NextDue(Queue<(long due, byte[] data, int length)> q) => q.Count > 0 ? q.Peek().due : long.MaxValue;

    void Drain(Socket socket, Queue<(long, byte[], int)> queue, ref EndPoint from, bool isFront, long now)
    {
        while (true)
        {
            var buffer = spare.Count > 0 ? spare.Pop() : new byte[65536];
            int n;
            try
            {
                // The buffer is larger than any UDP payload, so nothing is cut off. An exception,
                // normally meaning that nothing is left to read, ends the drain and returns the
                // buffer.
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                spare.Push(buffer);
                return;
            }
            if (isFront && sender == null) sender = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
            // The draw is at least 0 and below 1, so a loss of 0 drops nothing and 1 drops
            // everything.
            bool drop = random.NextDouble() < loss;
            if (Trace != null) TraceDatagram(isFront ? ">" : "<", buffer, n, drop, now);
            if (drop)
            {
                Dropped++;
                spare.Push(buffer);
                continue;
            }
            queue.Enqueue((now + delayTicks, buffer, n));
        }
    }

    void Release(Queue<(long due, byte[] data, int length)> queue, Socket via, EndPoint to, long now)
    {
        while (queue.Count > 0 && queue.Peek().due <= now)
        {
            var (_, data, length) = queue.Dequeue();
            // A failed send is not counted, and its buffer is still reused.
            try { via.SendTo(data, 0, length, SocketFlags.None, to); Forwarded++; }
            catch (SocketException) { }
            spare.Push(data);
        }
    }

    public void Dispose()
    {
        stop = true;
        // The thread must have ended before its sockets are disposed; datagrams still queued are
        // discarded.
        thread.Join();
        front.Dispose();
        back.Dispose();
    }
}

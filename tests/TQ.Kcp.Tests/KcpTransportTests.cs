/*
 * Exercises KcpServer with KcpClient, and KcpLink against the Go peer, over loopback UDP. Nothing
 * moves unless it is polled: Run repeats a tick that updates the ends and pumps the relay until a
 * condition holds, and the callbacks fill lists that are checked afterwards. Servers start on port
 * 0 and the port they were given is read from LocalEndPoint. A relay, where used, stands between
 * the ends, so the client connects to the relay's port and a tick that leaves out Pump carries
 * nothing across.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Engine.Kcp;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The transports over real loopback sockets, through a relay that loses and reorders datagrams.</summary>
public class KcpTransportTests
{
    /// <summary>
    /// Forty retransmits and a 10-second timeout leave room for a segment to be lost repeatedly at
    /// a loss rate of 0.2 without the link being given up.
    /// </summary>
    static readonly KcpConfig Lossy = new(Mtu: 1200, NoDelay: true, Interval: 10, FastResend: 2, CongestionWindow: false,
        SendWindowSize: 256, ReceiveWindowSize: 256, Timeout: 10000, MaxRetransmits: 40);

    /// <summary>Message i of a run: 32 KiB every 50th, otherwise a few bytes; its first 4 bytes are i.</summary>
    static byte[] MessageOf(int i, int bigSize = 32 * 1024)
    {
        // The big ones are 7, 57, 107 and so on, 20 in a run of 1000. The others take 8 to 30
        // bytes, so the number always fits: message 100 has 8 + 100 % 23 = 16 bytes.
        var m = new byte[i % 50 == 7 ? bigSize : 8 + i % 23];
        BinaryPrimitives.WriteInt32LittleEndian(m, i);
        // The fill depends on both the message and the position, so swapped or shifted pieces show
        // up in a comparison.
        for (int k = 4; k < m.Length; k++) m[k] = (byte)(i * 31 + k);
        return m;
    }

    /// <summary>
    /// The condition is tested before each tick, so one that already holds returns at once without
    /// polling. The limit is in real time, and passing it fails the test from inside the loop.
    /// </summary>
    static void Run(Func<bool> done, Action tick, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the exchange did not finish in time");
            tick();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TwoOfOurEndsDeliverAThousandMessagesInOrderThroughLossAndReordering()
    {
        var serverGot = new List<byte[]>();
        var clientGot = new List<byte[]>();
        int serverConnected = 0, clientConnected = 0;
        // Declared first because the data callback uses the variable to echo; it is assigned
        // before Start, so it is set when a callback runs.
        KcpServer server = null;
        server = new KcpServer(id => serverConnected = id, (id, data, ch) =>
        {
            serverGot.Add(data.ToArray());
            server.Send(id, data, KcpChannel.Reliable);
        }, _ => { }, (_, code, reason) => Assert.Fail($"server error {code}: {reason}"), Lossy);
        server.Start(IPAddress.Loopback, 0);
        using var relay = new LossyRelay(server.LocalEndPoint, loss: 0.2, reorder: 0.2, seed: 11);
        var client = new KcpClient(() => clientConnected++, (data, ch) => clientGot.Add(data.ToArray()), () => { },
            (code, reason) => Assert.Fail($"client error {code}: {reason}"), Lossy);
        client.Connect("127.0.0.1", (ushort)relay.EndPoint.Port);
        try
        {
            // Both ends must report the connection before any message is sent. Session ids start
            // at 1, so 0 stands for no connection.
            Run(() => client.Connected && serverConnected > 0, () => { client.Tick(); relay.Pump(); server.Tick(); });
            // The whole run is handed over before the next tick. The big messages alone hold
            // 655,360 bytes, over 500 datagrams of 1200, so the window of 256 has to fill and move
            // on.
            for (int i = 0; i < 1000; i++) client.Send(MessageOf(i), KcpChannel.Reliable);
            // The client's count is enough, since the server sends each echo only after it has
            // stored the message.
            Run(() => clientGot.Count >= 1000, () => { client.Tick(); relay.Pump(); server.Tick(); });
        }
        finally
        {
            client.Disconnect();
            server.Stop();
        }
        var expected = Enumerable.Range(0, 1000).Select(i => MessageOf(i)).ToList();
        Assert.Equal(expected, serverGot);
        Assert.Equal(expected, clientGot);
        Assert.Equal(1, clientConnected);
        // Guards the test itself: without enough losses and swaps the order checks would prove
        // little.
        Assert.True(relay.Dropped > 100 && relay.Reordered > 100, $"dropped {relay.Dropped}, reordered {relay.Reordered}");
    }

    [Fact]
    public void OurLinkExchangesMessagesWithTheGoPeerThroughLossAndReordering()
    {
        using var peer = GoKcpPeer.Start();
        using var relay = new LossyRelay(peer.EndPoint, loss: 0.2, reorder: 0.2, seed: 5);
        var stream = new List<byte>();
        int deliveries = 0;
        bool connected = false;
        // The callback gives a range within a buffer, not a message. The range is copied at once
        // and the frames are cut out of the joined bytes later.
        var link = new KcpLink(() => connected = true, (bytes, offset, length) =>
        {
            deliveries++;
            stream.AddRange(new ArraySegment<byte>(bytes, offset, length));
        }, () => { }, Lossy);
        Assert.True(link.Connect("127.0.0.1", relay.EndPoint.Port));
        // Connect itself raises the callback; no answer from the peer is needed.
        Assert.True(connected);
        // Each message is one frame: a 4-byte length, then the message. The peer echoes small frames and
        // answers a large one with a receipt frame: its size as read and its SHA-256.
        var frames = Enumerable.Range(0, 1000).Select(i =>
        {
            var m = MessageOf(i);
            var frame = new byte[m.Length + 4];
            BinaryPrimitives.WriteInt32LittleEndian(frame, m.Length);
            m.CopyTo(frame, 4);
            return frame;
        }).ToList();
        var expected = frames.Select(f =>
        {
            // The limit applies to the whole frame with its length field. A big frame of 32,772
            // bytes is answered by 40 bytes: the length 36, the 4-byte size and a 32-byte hash.
            if (f.Length <= 1024) return f;
            var receipt = new byte[40];
            BinaryPrimitives.WriteInt32LittleEndian(receipt, 36);
            BinaryPrimitives.WriteInt32LittleEndian(receipt.AsSpan(4), f.Length);
            SHA256.HashData(f).CopyTo(receipt, 8);
            return receipt;
        }).ToList();
        // Makes sure that the run contains frames answered by a receipt.
        Assert.Contains(frames, f => f.Length == 32 * 1024 + 4);
        try
        {
            foreach (var f in frames) Assert.True(link.Send(f, 0, f.Length));
            // Completion is measured in bytes because one delivery may hold several frames.
            long total = expected.Sum(f => (long)f.Length);
            Run(() => stream.Count >= total, () => { link.Update(); relay.Pump(); link.ReceiveTick(); });
        }
        finally
        {
            link.Close();
        }
        var got = new List<byte[]>();
        var all = stream.ToArray();
        // Each length field counts only what follows it, so the next frame starts n + 4 bytes
        // further on.
        for (int at = 0; at < all.Length;)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(all.AsSpan(at));
            got.Add(all.AsSpan(at, n + 4).ToArray());
            at += n + 4;
        }
        Assert.Equal(expected, got);
        // Fewer deliveries than the 1000 frames means that some carried more than one.
        Assert.True(deliveries < 1000, "several whole messages travel in one delivery");
        Assert.True(relay.Dropped > 100, $"dropped {relay.Dropped}");
    }

    [Fact]
    public void TheTestPairSessionEndsByGoodbyeAndByIdleTimeOutOnBothSides()
    {
        // A timeout of 300 ms keeps the idle part short.
        var config = new KcpConfig(Timeout: 300, Interval: 5);
        var events = new List<string>();
        var server = new KcpServer(id => events.Add($"server connected {id}"), (_, _, _) => { },
            id => events.Add($"server disconnected {id}"), (id, code, _) => events.Add($"server error {id} {code}"), config);
        server.Start(IPAddress.Loopback, 0);
        var client = new KcpClient(() => events.Add("client connected"), (_, _) => { }, () => events.Add("client disconnected"),
            (code, _) => events.Add($"client error {code}"), config);
        try
        {
            // Goodbye: the client leaves and the server learns of it at once.
            client.Connect("127.0.0.1", (ushort)server.LocalEndPoint.Port);
            Run(() => client.Connected && events.Contains("server connected 1"), () => { client.Tick(); server.Tick(); });
            client.Disconnect();
            // Only the server is polled here, so the goodbye must already have been sent by
            // Disconnect itself.
            Run(() => events.Contains("server disconnected 1"), server.Tick, seconds: 30);
            // Sorted, because the order in which the two ends report is not part of the check.
            Assert.Equal(new[] { "client connected", "client disconnected", "server connected 1", "server disconnected 1" }, events.Order());
            Assert.Equal(0, server.ConnectionCount);

            // Idle time-out: a server that stops answering is given up by the client, and the other way round.
            events.Clear();
            // The same client object connects again, and the server counts it as a new session
            // with id 2.
            client.Connect("127.0.0.1", (ushort)server.LocalEndPoint.Port);
            Run(() => client.Connected && events.Contains("server connected 2"), () => { client.Tick(); server.Tick(); });
            // The server is left unpolled and so falls silent, which makes the client's own
            // timeout the only way out.
            Run(() => !client.Connected, client.Tick, seconds: 30);
            // Here the order matters: the error is reported before the disconnect.
            Assert.Equal(new[] { "client error Timeout", "client disconnected" }, events.Where(e => e.StartsWith("client") && e != "client connected"));
            // Now the client is the silent one, and the server must drop the session by its own
            // timeout.
            Run(() => events.Contains("server disconnected 2"), server.Tick, seconds: 30);
            Assert.Contains("server error 2 Timeout", events);
        }
        finally
        {
            client.Disconnect();
            server.Stop();
        }
    }

    [Fact]
    public void TheLinkCallsBackInsideItsOwnCallsAndClosesItselfWhenTheLinkDies()
    {
        // With a loss of 1.0 nothing passes, so the target's port is never put to use.
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, 9), loss: 1.0, reorder: 0, seed: 1);
        var events = new List<string>();
        var link = new KcpLink(() => events.Add("connected"), (_, _, _) => events.Add("data"), () => events.Add("disconnected"),
            new KcpConfig(MaxRetransmits: 3, Interval: 10));
        // A name that cannot be resolved makes Connect return false and raises no callback, not
        // even a disconnect.
        Assert.False(link.Connect("no such host.invalid", 1));
        Assert.Empty(events);

        Assert.True(link.Connect("127.0.0.1", relay.EndPoint.Port));
        Assert.Equal(new[] { "connected" }, events);
        link.Close();
        Assert.Equal(new[] { "connected", "disconnected" }, events);
        Assert.False(link.ClosedByDeadLink);
        // Closing a closed link is allowed and raises no second event.
        link.Close();
        Assert.Equal(2, events.Count);

        // The link can be used again after Close. This time a message is sent that can never be
        // acknowledged, so that three retransmits end the link from within its own polling.
        Assert.True(link.Connect("127.0.0.1", relay.EndPoint.Port));
        Assert.True(link.Send(new byte[] { 1, 2, 3 }, 0, 3));
        Run(() => !link.IsOpen, () => { link.Update(); relay.Pump(); link.ReceiveTick(); }, seconds: 20);
        // This flag is what tells a dead link from the caller's own Close, which left it false
        // above.
        Assert.True(link.ClosedByDeadLink);
        Assert.Equal(new[] { "connected", "disconnected", "connected", "disconnected" }, events);
        // A link that has closed itself refuses to send.
        Assert.False(link.Send(new byte[] { 1 }, 0, 1));
    }

    [Fact]
    public void AnEmptyDatagramHidesNothingBehindItOnTheLink()
    {
        using var peer = GoKcpPeer.Start();
        using var relay = new LossyRelay(peer.EndPoint, loss: 0, reorder: 0, seed: 3);
        var stream = new List<byte>();
        var link = new KcpLink(() => { }, (bytes, offset, length) => stream.AddRange(new ArraySegment<byte>(bytes, offset, length)), () => { }, Lossy);
        Assert.True(link.Connect("127.0.0.1", relay.EndPoint.Port));
        try
        {
            // A frame in the peer's format: the length 1 in little-endian order, then one byte.
            // Its 5-byte echo shows that the link works before the empty datagram is sent.
            var first = new byte[] { 1, 0, 0, 0, 9 };
            link.Send(first, 0, first.Length);
            Run(() => stream.Count == 5, () => { link.Update(); relay.Pump(); link.ReceiveTick(); });
            // From the peer's address, an empty datagram: it must be skipped, not stop the reading.
            relay.SendToClient(Array.Empty<byte>());
            // Gives the datagram time to reach the socket, so that the next ReceiveTick meets it.
            Thread.Sleep(20);
            link.ReceiveTick();
            for (byte i = 0; i < 5; i++) link.Send(new byte[] { 1, 0, 0, 0, i }, 0, 5);
            // The first echo and five more make 6 * 5 = 30 bytes.
            Run(() => stream.Count == 30, () => { link.Update(); relay.Pump(); link.ReceiveTick(); });
        }
        finally
        {
            link.Close();
        }
        Assert.Equal(new byte[] { 1, 0, 0, 0, 9, 1, 0, 0, 0, 0, 1, 0, 0, 0, 1, 1, 0, 0, 0, 2, 1, 0, 0, 0, 3, 1, 0, 0, 0, 4 }, stream);
    }

    [Fact]
    public void AnEmptyDatagramHidesNothingBehindItOnTheServer()
    {
        // Counterpart of the link test for the server's socket: the empty datagram comes from an
        // address with no session, before a client exists.
        var got = new List<string>();
        KcpServer server = null;
        server = new KcpServer(_ => { }, (id, data, _) => got.Add(System.Text.Encoding.UTF8.GetString(data)), _ => { }, (_, _, _) => { }, Lossy);
        server.Start(IPAddress.Loopback, 0);
        using (var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                   System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
            stranger.SendTo(Array.Empty<byte>(), server.LocalEndPoint);
        Thread.Sleep(20);
        // This tick meets the empty datagram alone; the client's connection and message afterwards
        // show that the server still reads.
        server.Tick();
        var client = new KcpClient(() => { }, (_, _) => { }, () => { }, (_, _) => { }, Lossy);
        client.Connect("127.0.0.1", (ushort)server.LocalEndPoint.Port);
        try
        {
            Run(() => client.Connected, () => { client.Tick(); server.Tick(); });
            client.Send(System.Text.Encoding.UTF8.GetBytes("after"), KcpChannel.Reliable);
            Run(() => got.Count == 1, () => { client.Tick(); server.Tick(); });
        }
        finally
        {
            client.Disconnect();
            server.Stop();
        }
        Assert.Equal(new[] { "after" }, got);
    }

    [Fact]
    public void AMessageOfTheMostFragmentsThePeerTakesArrivesWholeAndOneMoreIsRefused()
    {
        using var peer = GoKcpPeer.Start();
        // Captured because the refusal is checked in the log as well as in the return value.
        using var log = Engine.Core.Log.Capture();
        var stream = new List<byte>();
        var link = new KcpLink(() => { }, (bytes, offset, length) => stream.AddRange(new ArraySegment<byte>(bytes, offset, length)), () => { }, Lossy);
        Assert.True(link.Connect("127.0.0.1", peer.EndPoint.Port));
        int mss = link.Protocol.Mss;
        // Filled to the last byte of the last fragment, so that one byte more needs a further
        // fragment.
        var message = new byte[KcpProtocol.MaxFragments * mss];
        new Random(7).NextBytes(message);
        // The first four bytes become the frame length, which leaves out the field itself, so the
        // peer reads the whole message as one frame.
        BinaryPrimitives.WriteInt32LittleEndian(message, message.Length - 4);
        try
        {
            // The refused message comes first, and the link must still carry the largest allowed
            // one after it.
            Assert.False(link.Send(new byte[message.Length + 1], 0, message.Length + 1));
            Assert.Contains(log.Lines, l => l.Type == Engine.Core.LogType.Error && l.Message.Contains($"a message of {message.Length + 1} bytes is refused"));
            Assert.True(link.Send(message, 0, message.Length));
            // The receipt is 4 + 4 + 32 = 40 bytes. The link talks to the peer directly, so there
            // is no relay to pump.
            Run(() => stream.Count >= 40, () => { link.Update(); link.ReceiveTick(); }, seconds: 20);
        }
        finally
        {
            link.Close();
        }
        // The peer's receipt: the size it read and the SHA-256 of what it read.
        Assert.Equal(36, BinaryPrimitives.ReadInt32LittleEndian(stream.ToArray()));
        Assert.Equal(message.Length, BinaryPrimitives.ReadInt32LittleEndian(stream.ToArray().AsSpan(4)));
        Assert.Equal(SHA256.HashData(message), stream.Skip(8).Take(32).ToArray());
    }

    [Fact]
    public void TheTestPairGoodbyeClosesOnlyTheSessionItNames()
    {
        var events = new List<string>();
        var server = new KcpServer(id => events.Add($"server connected {id}"), (_, _, _) => { },
            id => events.Add($"server disconnected {id}"), (_, _, _) => { }, Lossy);
        server.Start(IPAddress.Loopback, 0);
        using var relay = new LossyRelay(server.LocalEndPoint, loss: 0, reorder: 0, seed: 1);
        var client = new KcpClient(() => events.Add("client connected"), (_, _) => { }, () => events.Add("client disconnected"), (_, _) => { }, Lossy);
        client.Connect("127.0.0.1", (ushort)relay.EndPoint.Port);
        try
        {
            Run(() => client.Connected && events.Contains("server connected 1"), () => { client.Tick(); relay.Pump(); server.Tick(); });
            // Goodbye-shaped datagrams from the client's address that do not name its session.
            relay.SendToTarget(new byte[] { (byte)KcpChannel.Unreliable, 4 });
            // Has the length to carry a session's four bytes, but with the wrong values; the one
            // before it carries none.
            relay.SendToTarget(new byte[] { (byte)KcpChannel.Unreliable, 4, 1, 2, 3, 4 });
            // Thirty rounds give both datagrams time to cross the relay and be read, since a
            // session that stays open gives no event to wait for.
            for (int i = 0; i < 30; i++)
            {
                client.Tick();
                relay.Pump();
                server.Tick();
                Thread.Sleep(1);
            }
            Assert.Equal(1, server.ConnectionCount);
            Assert.DoesNotContain("server disconnected 1", events);
            // The real goodbye travels the same way and must close the session, which shows that
            // the earlier ones were ignored for what they named. The relay still has to be pumped
            // to carry it.
            client.Disconnect();
            Run(() => events.Contains("server disconnected 1"), () => { relay.Pump(); server.Tick(); }, seconds: 30);
        }
        finally
        {
            client.Disconnect();
            server.Stop();
        }
    }

    [Fact]
    public void TheTestPairWorksOverIPv6Loopback()
    {
        // On a machine without IPv6 the test passes without checking anything.
        if (!System.Net.Sockets.Socket.OSSupportsIPv6) return;
        var got = new List<string>();
        KcpServer server = null;
        server = new KcpServer(_ => { }, (id, data, _) => server.Send(id, data, KcpChannel.Reliable), _ => { }, (_, _, _) => { }, Lossy);
        server.Start(IPAddress.IPv6Loopback, 0);
        KcpClient client = null;
        // The message is sent from inside the connected callback, so sending must already work
        // there. The variable is assigned before Connect, so it is set when the callback runs.
        client = new KcpClient(() => client.Send(System.Text.Encoding.UTF8.GetBytes("over six"), KcpChannel.Reliable),
            (data, _) => got.Add(System.Text.Encoding.UTF8.GetString(data)), () => { }, (_, _) => { }, Lossy);
        client.Connect("::1", (ushort)server.LocalEndPoint.Port);
        try
        {
            // One echo proves both directions, as the server only returns what it received.
            Run(() => got.Count == 1, () => { client.Tick(); server.Tick(); });
        }
        finally
        {
            client.Disconnect();
            server.Stop();
        }
        Assert.Equal(new[] { "over six" }, got);
    }
}

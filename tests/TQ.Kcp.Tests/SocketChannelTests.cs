/*
 * Checks SocketChannel and SocketChannelHelper, partly on bytes alone and partly over loopback TCP
 * against a SocketServerPeer. A live connection needs a fixed order: connect, accept on the peer,
 * update until IsConnected, send the handshake, update until the connected listener has run, then
 * read the answer. Connected bundles these steps, and tests of the handshake itself spell them
 * out. Bytes are received in the background, but listeners run only when the test calls Update or
 * ProcessReceive, so Pump keeps updating until a condition holds. The constructor's frame cap and
 * log capture are shared by all tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The socket channel's frames, handshake, delivery and faults against its server peer on loopback.</summary>
public class SocketChannelTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tq-socket-").FullName;
    readonly LogCapture log;

    public SocketChannelTests()
    {
        Engine.Core.Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        // The cap of 100000 bytes is what the header test exceeds by one and the oversized frame
        // test by far.
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = folder,
            Config = new Dictionary<string, string> { [SocketChannelSettings.MaxFrameLengthKey] = "100000" },
        });
        log = Engine.Core.Log.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        Runtime.Quit();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Updates the channel until the condition holds. The condition is checked first, so no update
    /// runs if it is already true. The limit is real time, whatever the 0.016 s steps add up to,
    /// and the sleep leaves time for socket work outside Update.
    /// </summary>
    static void Pump(SocketChannel channel, Func<bool> until, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "the channel did not get there in time");
            channel.Update(0.016f, 0.016f);
            Thread.Sleep(1);
        }
    }

    /// <summary>A channel through its handshake with the peer; the peer has read the answer.</summary>
    static SocketChannel Connected(SocketServerPeer peer, List<string> events = null)
    {
        // The wait for "connected" below reads this list, so one is needed even when the caller
        // passes none.
        events ??= new List<string>();
        var channel = new SocketChannel("game", new SocketChannelHelper(true));
        channel.AddLuaOnConnectedListener(() => events?.Add("connected"));
        channel.ConnectWithIp("127.0.0.1", peer.Port);
        peer.Accept();
        Pump(channel, () => channel.IsConnected);
        peer.SendHandshake();
        Pump(channel, () => events.Contains("connected"), seconds: 5);
        // Takes the answer off the stream, so that the peer's next ReadPacket starts at the first
        // real packet.
        peer.ReadAnswer();
        return channel;
    }

    /// <summary>
    /// Returns the exact bytes the helper writes for one pack. A null key leaves the helper without
    /// an RC4 object, and a helper passed in chooses the byte order.
    /// </summary>
    static byte[] Serialized(uint group, int seq, byte cmd, byte[] payload, string key = "k", SocketChannelHelper helper = null)
    {
        helper ??= new SocketChannelHelper(true);
        if (key != null) helper.SetRc4Encrypt(new Rc4Encrypt { Key = key });
        var stream = new MemoryStream();
        var pack = SocketChannel.NetPack.CreateNetPack(seq, group, cmd, payload);
        Assert.True(helper.Serialize(pack, stream));
        SocketChannel.NetPack.RecycleNetPack(pack);
        return stream.ToArray();
    }

    [Fact]
    public void ClientFramesAreByteExact()
    {
        var payload = new byte[] { 0xAA, 0xBB };
        // The body is the group in four bytes, the sequence number in four and then the payload: 4
        // + 4 + 2 = 10, the 0000000A in front. That length does not count its own four bytes and
        // stays unencrypted.
        var plainBody = Convert.FromHexString("0102030400000007AABB");
        Assert.Equal(Convert.FromHexString("0000000A").Concat(SocketServerPeer.Rc4("k", plainBody)), Serialized(0x01020304, 7, 0, payload));
        // Group 0 with cmd 0 goes in clear although a key is set; a nonzero group, as above, or a
        // nonzero cmd, as below, turns encryption on.
        Assert.Equal(Convert.FromHexString("0000000A0000000000000007AABB"), Serialized(0, 7, 0, payload));
        // cmd decides the encryption alone and never reaches the wire.
        Assert.Equal(Convert.FromHexString("0000000A").Concat(SocketServerPeer.Rc4("k", Convert.FromHexString("0000000000000007AABB"))),
            Serialized(0, 7, 5, payload));
        // The other byte order for a big-endian host; the group stays most significant byte first.
        Assert.Equal(Convert.FromHexString("0A0000000000000007000000AABB"),
            Serialized(0, 7, 0, payload, helper: new SocketChannelHelper(false)));
        // An empty payload still makes a frame: the length is 8, for group and sequence number
        // alone.
        Assert.Equal(Convert.FromHexString("080000000000000000000000"), Serialized(0, 0, 0, Array.Empty<byte>(), helper: new SocketChannelHelper(false)));

        // A recycled pack with a long payload array sends only its new payload.
        var pack = SocketChannel.NetPack.CreateNetPack(1, 0, 0, new byte[100]);
        SocketChannel.NetPack.RecycleNetPack(pack);
        var again = SocketChannel.NetPack.CreateNetPack(2, 0, 0, new byte[] { 1, 2, 3 });
        // Proves that the pool handed back the same object; without that, the check below would
        // say nothing about leftovers from the 100-byte payload.
        Assert.Same(pack, again);
        var stream = new MemoryStream();
        new SocketChannelHelper(true).Serialize(again, stream);
        // 0x0B is 8 + 3, so the length follows the new payload and not the earlier 100 bytes.
        Assert.Equal(Convert.FromHexString("0000000B0000000000000002010203"), stream.ToArray());

        // No RC4 object: logged, and the frame goes in clear.
        Assert.Equal(Convert.FromHexString("0000000A0102030400000007AABB"), Serialized(0x01020304, 7, 0, payload, key: null));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == "SocketChannelHelper.Serialize() Error! Rc4Encrypt is null");
    }

    [Fact]
    public void ServerFramesAreReadAndFlaggedBodiesInflated()
    {
        var helper = new SocketChannelHelper(true);
        var buffer = new CircularBuffer(64);
        buffer.Write(new byte[] { 0, 0, 0 });
        // Three bytes are not yet a length: the result is 0 and they stay in the buffer, so the
        // fourth byte completes the value 20.
        Assert.Equal(0, helper.DeserializeHeader(buffer));
        Assert.Equal(3, buffer.HowManyCanRead);
        buffer.Write(new byte[] { 20 });
        Assert.Equal(20, helper.DeserializeHeader(buffer));
        buffer.Write(new byte[] { 0, 0, 0, 0 });
        // A length of zero is an error, told apart by -1 from the 0 that means more bytes are
        // needed. Reading it here also shows that the previous header was consumed.
        Assert.Equal(-1, helper.DeserializeHeader(buffer));
        buffer.Write(new byte[] { 0x00, 0x01, 0x86, 0xA1 }); // 100001: past the configured cap
        Assert.Equal(-1, helper.DeserializeHeader(buffer));

        byte[] body = Convert.FromHexString("00000902000000004142");
        uint group = 0;
        int cmd = 0;
        // UnPack replaces the body with the payload alone, the first eight bytes being the header
        // that gives group 9 and cmd 2.
        Assert.True(helper.UnPack(ref body, ref group, ref cmd));
        Assert.Equal((9u, 2, "AB"), (group, cmd, Encoding.ASCII.GetString(body)));

        // Made by an independent zlib: zlib.compress(b"ab").
        body = Convert.FromHexString("0001090200000000" + "789c4b4c0200012600c4");
        // The 01 in the second byte, which was 00 above, marks the payload as compressed, so it is
        // inflated before it is returned.
        helper.UnPack(ref body, ref group, ref cmd);
        Assert.Equal("ab", Encoding.ASCII.GetString(body));

        body = new byte[7];
        // Seven bytes cannot hold the eight-byte header.
        Assert.Throws<InvalidDataException>(() => helper.UnPack(ref body, ref group, ref cmd));
        body = Convert.FromHexString("0001090200000000DEADBEEF");
        // The flag is set but DEADBEEF is no zlib stream; ThrowsAny also accepts exceptions
        // derived from InvalidDataException.
        Assert.ThrowsAny<InvalidDataException>(() => helper.UnPack(ref body, ref group, ref cmd));
        AppConfig.Set(SocketChannelSettings.MaxInflatedLengthKey, "10");
        // The data inflates to the 30 characters of "hello hello hello hello socket", past the
        // limit of 10 just set. The limit is changed while the engine runs, so it has to be read
        // at the time of the call.
        Assert.Throws<InvalidDataException>(() => SocketChannelHelper.DeCompressBuffer(Convert.FromHexString("789ccb48cdc9c957c8c0208bf393b3534b00aea20b5a")));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void TheHandshakeSetsTheSessionKeyAndPacketsFlowBothWays(int keyBits)
    {
        using var peer = new SocketServerPeer(keyBits);
        var events = new List<string>();
        var channel = Connected(peer, events);
        Assert.Equal(12, peer.ClientRandom.Distinct().Count());
        Assert.DoesNotContain('0', peer.ClientRandom);
        Assert.Equal("127.0.0.1", channel.ConnectIP);
        Assert.Equal(SocketNetType.IPv4, channel.NetType);

        channel.Send(Encoding.UTF8.GetBytes("ping"), 0x0102, 3);
        channel.Send(Encoding.UTF8.GetBytes("again"), 7, 0);
        // One update sends both queued packets. They are numbered 1 and 2 in the order of the Send
        // calls, so the handshake answer has not used up a number.
        channel.Update(0.016f, 0.016f);
        Assert.Equal((0x0102u, 1, "ping"), Decode(peer.ReadPacket()));
        Assert.Equal((7u, 2, "again"), Decode(peer.ReadPacket()));

        var got = new List<(uint, int, string)>();
        channel.AddLuaOnReceiveListener((g, c, p) => got.Add((g, c, Encoding.UTF8.GetString(p))));
        peer.SendBody(9, 2, Encoding.UTF8.GetBytes("plain"));
        peer.SendBody(4, 1, Convert.FromHexString("789ccb48cdc9c957c8c0208bf393b3534b00aea20b5a"), compressed: true);
        Pump(channel, () => got.Count == 2);
        Assert.Equal(new[] { (9u, 2, "plain"), (4u, 1, "hello hello hello hello socket") }, got);
        channel.Shutdown();
    }

    /// <summary>
    /// Turns the payload into text so that whole tuples can be compared; byte arrays inside a tuple
    /// would be compared by reference.
    /// </summary>
    static (uint, int, string) Decode((uint group, int seq, byte[] payload) p) => (p.group, p.seq, Encoding.UTF8.GetString(p.payload));

    [Fact]
    public void PacketsSentBeforeTheHandshakeEndsWaitAndFollowTheAnswer()
    {
        using var peer = new SocketServerPeer();
        var channel = new SocketChannel("early", new SocketChannelHelper(true));
        channel.ConnectWithIp("127.0.0.1", peer.Port);
        peer.Accept();
        Pump(channel, () => channel.IsConnected);
        channel.Send(Encoding.UTF8.GetBytes("first"), 5, 1);
        channel.SendRaw(Encoding.UTF8.GetBytes("raw"), 6, 0);
        // Ten updates give a premature send the chance to show up before the peer's socket is
        // checked for bytes.
        for (int i = 0; i < 10; i++) { channel.Update(0.016f, 0.016f); Thread.Sleep(1); }
        Assert.Equal(0, PeerAvailable(peer));
        peer.SendHandshake();
        Pump(channel, () => PeerAvailable(peer) > 0);
        peer.ReadAnswer();
        Assert.Equal((5u, 1, "first"), Decode(peer.ReadPacket()));
        // SendRaw goes out with sequence number 0, where Send gave the packet before it number 1.
        Assert.Equal((6u, 0, "raw"), Decode(peer.ReadPacket()));
        channel.Shutdown();
    }

    /// <summary>
    /// Counts the bytes waiting at the peer without reading them. The private field is found by its
    /// name, so renaming "client" in SocketServerPeer breaks this at run time and not at compile
    /// time.
    /// </summary>
    static int PeerAvailable(SocketServerPeer peer) =>
        ((Socket)typeof(SocketServerPeer).GetField("client", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(peer))!.Available;

    [Fact]
    public void ErrorsAreDeliveredOnePerUpdate()
    {
        var channel = new SocketChannel(null, new SocketChannelHelper(true));
        Assert.Equal("", channel.Name);
        var errors = new List<(int, string)>();
        // These three calls fail before any error listener exists. The errors are kept, and later
        // updates deliver them one at a time in the order of the calls.
        channel.Send(new byte[1], 1, 1);
        channel.ConnectWithIp("not an address", 1);
        channel.ConnectWithDomainName("no-such-host.invalid", 1);
        channel.AddLuaOnErrorListener((c, m) => errors.Add((c, m)));
        channel.Update(0, 0);
        Assert.Equal(new[] { (8, "You must connect first") }, errors);
        channel.Update(0, 0);
        channel.Update(0, 0);
        Assert.Equal(new[] { (8, "You must connect first"), (1, "An invalid IP address was specified : not an address."), (2, "Could not resolve host : no-such-host.invalid.") }, errors);

        // A refused connection: the port of a listener that has stopped.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        // Starting and stopping a listener yields a port number on which nothing listens any more.
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        channel.ConnectWithIp("127.0.0.1", port);
        // Three errors are already in the list, so the refused connection is the fourth.
        Pump(channel, () => errors.Count == 4);
        Assert.Equal(5, errors[3].Item1);
        Assert.StartsWith("ConnectError : ", errors[3].Item2);
        Assert.Null(channel.Socket);
    }

    [Fact]
    public void TheReceiveBudgetLimitsDeliveriesPerFrame()
    {
        using var peer = new SocketServerPeer();
        var channel = Connected(peer);
        var got = new List<string>();
        channel.AddLuaOnReceiveListener((_, _, p) => got.Add(Encoding.UTF8.GetString(p)));
        channel.ProcessReceiveCountPerFrame = 2;
        var frames = Enumerable.Range(1, 5).SelectMany(i => peer.BodyFrame(1, 1, Encoding.UTF8.GetBytes($"m{i}"))).ToArray();
        peer.SendRaw(frames);
        // All five bodies must be queued before delivery starts, or a call could find fewer than
        // its budget and the counts would vary from run to run.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (QueuedBodies(channel) < 5 && DateTime.UtcNow < end) Thread.Sleep(1);
        var counts = new List<int>();
        while (got.Count < 5)
        {
            int before = got.Count;
            // Called directly and not through Update, so each count belongs to exactly one pass:
            // 2, 2, then the 1 that is left.
            channel.ProcessReceive();
            counts.Add(got.Count - before);
        }
        Assert.Equal(new[] { 2, 2, 1 }, counts);
        Assert.Equal(new[] { "m1", "m2", "m3", "m4", "m5" }, got);
        channel.Shutdown();
    }

    /// <summary>
    /// Reads the length of the channel's private queue by reflection, so the field name must match.
    /// The lock is on the queue object itself, as bodies may arrive while the test polls.
    /// </summary>
    static int QueuedBodies(SocketChannel channel)
    {
        var queue = (Queue<byte[]>)typeof(SocketChannel).GetField("receiveBytesPool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(channel)!;
        lock (queue) return queue.Count;
    }

    public static TheoryData<string> StreamBreaks => new() { "zero length", "oversized frame", "peer closes" };

    [Theory]
    [MemberData(nameof(StreamBreaks))]
    public void ABrokenStreamClosesTheChannelAndOnlyOnDisconnectedIsRaised(string fault)
    {
        using var peer = new SocketServerPeer();
        var channel = Connected(peer);
        var events = new List<string>();
        channel.AddLuaOnDisconnectListener(() => events.Add("disconnected"));
        channel.AddLuaOnErrorListener((c, _) => events.Add($"error {c}"));
        switch (fault)
        {
            case "zero length": peer.SendRaw(new byte[4]); break;
            // 0x00100000 is 1048576, well past the cap of 100000; the length alone breaks the
            // stream, as no body follows.
            case "oversized frame": peer.SendRaw(new byte[] { 0x00, 0x10, 0x00, 0x00 }); break;
            case "peer closes": peer.CloseClient(); break;
        }
        // Stops after the first update that raises an event, so an error raised in that same
        // update would show up in the comparison.
        Pump(channel, () => events.Count > 0);
        Assert.Equal(new[] { "disconnected" }, events);
        Assert.Null(channel.Socket);
        Assert.False(channel.IsConnected);
    }

    public static TheoryData<string> BadHandshakes => new() { "members of the wrong kind", "text that is not UTF-8" };

    [Theory]
    [MemberData(nameof(BadHandshakes))]
    public void ABadHandshakeIsReportedAndTheNextBodyIsTakenAsTheHandshake(string fault)
    {
        using var peer = new SocketServerPeer();
        var events = new List<string>();
        var channel = new SocketChannel("h", new SocketChannelHelper(true));
        channel.AddLuaOnConnectedListener(() => events.Add("connected"));
        channel.ConnectWithIp("127.0.0.1", peer.Port);
        peer.Accept();
        Pump(channel, () => channel.IsConnected);
        // The first fault is valid JSON with a number where a string belongs. The second breaks
        // the text itself: 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue one.
        if (fault == "members of the wrong kind") peer.SendHandshake(json: "{\"public_key\": 5}");
        else peer.SendHandshakeBytes(Encoding.UTF8.GetBytes("{\"public_key\":\"").Concat(new byte[] { 0xC3, 0x28 })
            .Concat(Encoding.UTF8.GetBytes("\",\"v\":\"x\"}")).ToArray());
        Pump(channel, () => log.Lines.Any(l => l.Message.Contains("bad handshake message")));
        Assert.Empty(events);
        // Sent on the same connection, which shows that the bad message neither closed it nor
        // ended the wait for a handshake.
        peer.SendHandshake();
        Pump(channel, () => events.Count > 0);
        peer.ReadAnswer();
        Assert.Equal(12, peer.ClientRandom.Length);
        channel.Shutdown();
    }

    [Fact]
    public void AFrameLargerThanTheRingBufferGrowsIt()
    {
        using var peer = new SocketServerPeer();
        var channel = Connected(peer);
        var got = new List<int>();
        channel.AddLuaOnReceiveListener((_, _, p) => got.Add(p.Length));
        // The payload of 19992 bytes and the 8-byte header make a body of 20000, or 20004 bytes
        // with the length. That is more than 16384, and the buffer ends at 32768, the next power
        // of two.
        peer.SendBody(1, 1, new byte[20000 - 8]);
        Pump(channel, () => got.Count == 1);
        Assert.Equal(new[] { 19992 }, got);
        Assert.Equal(32768, channel.ReceiveBufferSize);
        channel.Shutdown();
    }

    [Fact]
    public void CloseInsideAReceiveListenerEndsCleanlyAndTheNextConnectionStartsOnAFrameBoundary()
    {
        using var peer = new SocketServerPeer();
        var channel = Connected(peer);
        // Uses up sequence number 1, so that the 2 read after reconnecting proves the counter was
        // not reset.
        channel.Send(new byte[] { 1 }, 1, 1);
        channel.Update(0, 0);
        Assert.Equal(1, peer.ReadPacket().seq);
        var got = new List<string>();
        channel.AddLuaOnReceiveListener((_, _, p) =>
        {
            got.Add(Encoding.UTF8.GetString(p));
            channel.Close();
        });
        // One whole body, then the first half of another: the half must not survive the close.
        var half = peer.BodyFrame(1, 1, new byte[100]);
        // The second frame is 4 + 8 + 100 = 112 bytes, of which 50 are sent. If they survived the
        // close, the next connection's handshake would be read as the missing 62.
        peer.SendRaw(peer.BodyFrame(1, 1, Encoding.UTF8.GetBytes("bye")).Concat(half[..50]).ToArray());
        Pump(channel, () => channel.Socket == null);
        Assert.Equal(new[] { "bye" }, got);

        var events = new List<string>();
        channel.AddLuaOnConnectedListener(() => events.Add("connected"));
        channel.AddLuaOnDisconnectListener(() => events.Add("disconnected"));
        // The listeners were added after the close, yet the disconnect is still raised, because it
        // waits for the next update.
        channel.Update(0, 0);
        Assert.Equal(new[] { "disconnected" }, events);
        channel.ConnectWithIp("127.0.0.1", peer.Port);
        peer.Accept();
        Pump(channel, () => channel.IsConnected);
        // The listener that closes the channel is still registered. The handshake does not reach
        // it, so the connection stays open.
        peer.SendHandshake();
        Pump(channel, () => events.Contains("connected"));
        peer.ReadAnswer();
        channel.Send(new byte[] { 1 }, 1, 1);
        channel.Update(0, 0);
        Assert.Equal(2, peer.ReadPacket().seq); // numbering goes on across connections
        channel.Shutdown();
    }

    [Fact]
    public void HeartbeatCountersCountRealTimeWithoutBytes()
    {
        using var peer = new SocketServerPeer();
        var channel = Connected(peer);
        // 65 s without bytes give two misses with 5 s left over, which fits one miss per 30 s: 65
        // = 2 × 30 + 5. The tolerance below leaves room for the small steps made while connecting.
        for (int i = 0; i < 65; i++) channel.Update(1f, 1f);
        Assert.Equal(2, channel.HeartBeatMissCount);
        Assert.InRange(channel.HeartBeatWaitSeconds, 4.9f, 5.1f);
        // A single byte is only a quarter of a length prefix, yet it resets the counters: received
        // bytes count, not whole frames.
        peer.SendRaw(new byte[] { 0 });
        Pump(channel, () => channel.HeartBeatMissCount == 0);
        Assert.True(channel.HeartBeatWaitSeconds < 1f);
        channel.Shutdown();
    }
}

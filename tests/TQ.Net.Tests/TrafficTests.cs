/*
 * Checks the client's TCP traffic against a scripted peer: framing, sequence numbers, heartbeats,
 * disconnects and the resend after a reconnect. Each test makes its own NetHarness, sets heartbeat
 * and buffer options before connecting, then pumps the client from the test thread. What the
 * client reported is read from Received, Errors and Calls, and what reached the server from the
 * peer's record of a connection. Messages in a non-zero group take the next sequence number and
 * are kept until a heartbeat reply or the reconnect's send_id acknowledges them, while group 0
 * travels as number 0.
 */
using Xunit;

namespace TQ.Net.Tests;

public class TrafficTests
{
    /// <summary>
    /// Puts a zero at each index divisible by 3 and the low byte of i * 7 + seed elsewhere, so
    /// zeros are spread through the data and the seed tells payloads apart. Payload(5, 2) is 0, 9,
    /// 16, 0, 30.
    /// </summary>
    private static byte[] Payload(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i % 3 == 0 ? 0 : (i * 7 + seed))).ToArray();

    /// <summary>
    /// The peer echoes the frame, so one send checks both directions: the frame as the peer read it
    /// and the echo as the client read it.
    /// </summary>
    [Theory]
    [InlineData(0, 7u)]
    [InlineData(1, 0x1234u)]
    [InlineData(0, 0u)]
    public void Frames_decrypt_both_ways_in_any_group(int client, uint group)
    {
        using var net = new NetHarness();
        net.ConnectAndWait(client);
        int conn = net.Peer.LastConnection();
        var payload = new byte[] { 0, 1, 0, 0, 2, 0 };
        net.Manager.Send(client, group, 9, payload);
        net.Pump(() => net.Received.Count == 1);
        // The last record is the message; the authentication request came before it on the same
        // connection.
        var sent = net.Peer.Received(conn).Last();
        // Group 0 goes out unnumbered, as 0, while the first message of another group takes number
        // 1.
        Assert.Equal(group == 0 ? 0u : 1u, sent.seq);
        Assert.Equal(group, sent.group);
        Assert.Equal(payload, sent.payload);
        var echo = net.Received.Single();
        Assert.Equal((client, group, sent.seq), (echo.client, echo.group, echo.seq));
        Assert.Equal(payload, echo.data);
    }

    /// <summary>
    /// The interval of 0.3 s has to outlast the three sends, or the heartbeat would take one of the
    /// numbers 1 to 3.
    /// </summary>
    [Fact]
    public void Sequence_numbers_run_1_2_3_and_the_heartbeat_takes_4()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0, tweak: c => c.HeartBeatInterval = 0.3f);
        int conn = net.Peer.LastConnection();
        for (int i = 0; i < 3; i++) net.Manager.Send(0, 7, 0, new byte[] { (byte)i });
        net.Pump(() => net.Peer.Received(conn).Any(r => r.group == TCPChannel.HeartBeat_Req_Group));
        // Skipping one record leaves out the authentication request, which has number 0 and would
        // shift the comparison.
        var received = net.Peer.Received(conn).Skip(1).ToList();
        Assert.Equal(new[] { (1u, 7u), (2u, 7u), (3u, 7u), (4u, TCPChannel.HeartBeat_Req_Group) },
            received.Take(4).Select(r => (r.seq, r.group)).ToArray());
        Assert.Empty(received[3].payload);
        // The reply resets the miss count; the link stays up across several intervals.
        net.PumpFor(1.0);
        Assert.True(net.Manager.IsConnected(0));
        Assert.Equal(0, net.Manager.GetServerTimestamp(0));
    }

    /// <summary>
    /// The two modes are the extremes of how TCP may cut a stream: both frames in one write, or a
    /// byte at a time. Frame boundaries must come from the length field, not from how the reads
    /// fall.
    /// </summary>
    [Theory]
    [InlineData("one_write")]
    [InlineData("bytewise")]
    public void Merged_and_split_frames_arrive_whole_and_in_order(string mode)
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        var a = Payload(30, 1);
        var b = Payload(5, 2);
        // The tuples are sequence number, group, payload, so the first frame is number 11 in group
        // 7. The peer's numbers need not start at 1 for the client to deliver them.
        net.Peer.SendFrames(mode, (11, 7, a), (12, 8, b));
        net.Pump(() => net.Received.Count == 2);
        Assert.Equal((7u, 11u), (net.Received[0].group, net.Received[0].seq));
        Assert.Equal(a, net.Received[0].data);
        Assert.Equal((8u, 12u), (net.Received[1].group, net.Received[1].seq));
        Assert.Equal(b, net.Received[1].data);
    }

    [Fact]
    public void A_frame_larger_than_the_receive_buffer_arrives_whole()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        // 19,992 payload bytes are more than twice the 8192 that the ring holds at rest, so the
        // frame cannot fit in it at once. The one-byte frame behind it shows that reading resumes
        // at the right place.
        var big = Payload(20000 - 8, 3);
        net.Peer.SendFrames("separate", (1, 7, big), (2, 7, new byte[] { 1 }));
        net.Pump(() => net.Received.Count == 2);
        Assert.Equal(big, net.Received[0].data);
        Assert.Equal(new byte[] { 1 }, net.Received[1].data);
    }

    /// <summary>
    /// With the cap lowered to 1024, the 2000 payload bytes alone exceed it. The client must report
    /// a broken stream and deliver nothing.
    /// </summary>
    [Fact]
    public void A_length_above_the_cap_is_a_broken_stream()
    {
        using var net = new NetHarness(new() { [NetSettings.MaxFrameLengthKey] = "1024" });
        net.ConnectAndWait(0);
        net.Peer.SendFrames("separate", (1, 7, new byte[2000]));
        net.Pump(() => net.Errors.Count > 0);
        // Only the first error is compared, because a broken stream goes on to end the connection,
        // which adds an error of its own.
        Assert.Equal((NetErrorCode.DataParseError, "Process receive buffer error."), (net.Errors[0].code, net.Errors[0].text));
        Assert.Empty(net.Received);
    }

    /// <summary>
    /// Each row is a fault and the text of the first error it must give. 10054 is the Windows
    /// socket code for a connection reset by the peer; the two bad lengths share one message.
    /// </summary>
    public static TheoryData<string, string> LinkBreaks => new()
    {
        { "reset", "socketError = 10054, Socket receive complete, Error!" },
        { "zero length", "Process receive buffer error." },
        { "garbage length", "Process receive buffer error." },
    };

    [Theory]
    [MemberData(nameof(LinkBreaks))]
    public void A_reset_or_a_broken_stream_ends_the_connection_at_once_and_a_reconnect_brings_it_back(string fault, string firstError)
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        // The raw case sends the byte FF four times, a length of -1 if signed and 4,294,967,295 if
        // not, followed by two stray bytes.
        if (fault == "reset") net.Peer.Command(new { cmd = "reset" });
        else if (fault == "zero length") net.Peer.Command(new { cmd = "zero_len" });
        else net.Peer.Command(new { cmd = "raw", hex = "FFFFFFFF0102" });
        // PeerDisconnect is the last of the errors, so waiting for it leaves the list complete for
        // the checks on its first and last entries.
        net.Pump(() => net.Errors.Any(e => e.code == NetErrorCode.PeerDisconnect), seconds: 5);
        // The same way out as a server close: the scripts hear of it now, not from the heartbeat minutes later.
        Assert.Equal(firstError, net.Errors[0].text);
        if (fault != "reset") Assert.Equal(NetErrorCode.DataParseError, net.Errors[0].code);
        Assert.Equal((NetErrorCode.PeerDisconnect, "Server disconnect."), (net.Errors.Last().code, net.Errors.Last().text));
        Assert.Contains("disconnected 0", net.Calls);
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));

        // The test asks for the reconnect itself, after the disconnect has been reported, and
        // holds its send back until the reconnected callback has come.
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
        net.Manager.Send(0, 7, 0, new byte[] { 1, 2 });
        net.Pump(() => net.Received.Count == 1);
        Assert.Equal(new byte[] { 1, 2 }, net.Received.Single().data);
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "The test thread pumps the runtime while the peer's burst runs; its end is waited for with a bound.")]
    public void Replies_that_arrived_before_a_reset_all_reach_the_scripts_before_the_disconnect()
    {
        using var net = new NetHarness();
        // Echoes of the client's own sends would land in Received among the burst and spoil the
        // count of 30,000.
        net.Peer.Set("echo", false);
        // A small ring reads a frame at a time: the client is still reading when the reset comes.
        net.ConnectAndWait(0, tweak: c => c.ReceiveBufferCapacity = 16);
        // Minus one means the callback has not run. The callback stores how many messages were
        // delivered by then, so a reply handed over after the disconnect would leave the stored
        // number short.
        int receivedAtDisconnect = -1;
        net.Manager.AddLuaOnDisconnected(id => receivedAtDisconnect = net.Received.Count);
        const int count = 30000, size = 4;
        // The client goes on sending without reading, so a send meets the reset while replies still wait.
        var burst = System.Threading.Tasks.Task.Run(() => net.Peer.Command(new { cmd = "burst_reset", group = 7, count, size }));
        var sending = DateTime.UtcNow.AddSeconds(30);
        // The counter stays at 0 until the burst has ended and then counts 200 more sends, at
        // least about a millisecond apart, so that some fall after the reset. The 30 s deadline
        // ends the loop if the burst hangs.
        for (int after = 0; after < 200 && DateTime.UtcNow < sending; after += burst.IsCompleted ? 1 : 0)
        {
            net.Manager.Send(0, 9, 0, new byte[] { 1 });
            Thread.Sleep(1);
        }
        Assert.True(burst.Wait(TimeSpan.FromSeconds(60)), "the peer's burst did not end");
        net.Pump(() => receivedAtDisconnect >= 0, seconds: 30);
        Assert.Equal(count, receivedAtDisconnect);
        // Numbers 1 to 30,000 in order rule out a loss, a repeat or a swap that the count alone
        // could hide.
        Assert.Equal(Enumerable.Range(1, count).Select(i => (uint)i), net.Received.Select(r => r.seq));
        Assert.All(net.Received, r => Assert.Equal(size, r.data.Length));
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
    }

    /// <summary>
    /// Finds the connection by the client number written as a string and takes its Master channel.
    /// Call it only after client 0 has connected; the cast throws if the connection is of another
    /// type.
    /// </summary>
    private static TCPChannel MainChannel() => ((TCPConnection)NetClient.Instance.TcpService.GetConnection("0")).Master;

    [Fact]
    public void A_large_frame_whose_length_comes_alone_arrives_whole_and_the_ring_shrinks_back()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        // The length in a segment of its own meets an empty ring that must grow for the body.
        var big = Payload(100_000, 4);
        // The second frame's 9000 bytes also exceed 8192, so the ring has to hold more than its
        // resting size for both frames and still end at 8192.
        net.Peer.SendFrames("split_header", (1, 7, big), (2, 7, Payload(9000, 5)));
        net.Pump(() => net.Received.Count == 2);
        Assert.Equal(big, net.Received[0].data);
        Assert.Equal(Payload(9000, 5), net.Received[1].data);
        Assert.Equal(8192, MainChannel().ReceiveBufferSize);
        Assert.True(net.Manager.IsConnected(0));
    }

    [Fact]
    public void An_announced_length_grows_the_ring_only_as_its_bytes_arrive()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        // 16 MiB announced, 100 bytes sent: nothing is made for bytes that have not come.
        net.Peer.Command(new { cmd = "raw", hex = "FFFFFF00" + Convert.ToHexString(new byte[100]) });
        // Now 20,100 body bytes have come. Rings of 8192 and 16,384 are too small for them, and
        // the next doubling is the 32,768 asserted below, far under the announced length.
        net.Peer.Command(new { cmd = "raw", hex = Convert.ToHexString(new byte[20_000]) });
        net.PumpFor(0.3);
        Assert.Equal(32768, MainChannel().ReceiveBufferSize);
        // An unfinished frame whose length is within the cap is only waiting for its rest, so the
        // link stays up without an error.
        Assert.True(net.Manager.IsConnected(0));
        Assert.Empty(net.Errors);
    }

    [Fact]
    public void The_peer_closing_gives_disconnected_and_20003()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Errors.Count > 0);
        // Single also proves that the close is reported once and not again by a second path.
        Assert.Equal((NetErrorCode.PeerDisconnect, "Server disconnect."), (net.Errors.Single().code, net.Errors.Single().text));
        Assert.Contains("disconnected 0", net.Calls);
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
        Assert.True(net.Manager.IsDisconnected(0));
        Assert.True(net.Manager.IsClosed(0));
    }

    [Fact]
    public void Lost_heartbeats_with_silent_reconnect_report_reconnecting_then_disconnected()
    {
        using var net = new NetHarness();
        // Set before the client connects, so that its very first heartbeat already goes
        // unanswered.
        net.Peer.Set("heartbeat", "silent");
        // Half a second a beat, so that a loaded machine's stall does not pass the one-second limit before a beat.
        net.ConnectAndWait(0, tweak: c => { c.HeartBeatInterval = 0.5f; c.MaxHeartBeatMissCount = 2; });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        // Dropping what precedes the connected callback leaves out the callbacks of the login.
        var tail = net.Calls.SkipWhile(c => c != "connected 0").ToList();
        Assert.Equal(new[] { "connected 0", "reconnect 0", "disconnected 0" }, tail);
        // The disconnected callback comes while the status is still Reconnecting: on this path the
        // scripts hear of the loss through callbacks, and no error is raised.
        Assert.Equal(NetConnectStatus.Reconnecting, NetClient.Instance.GetConnectStatus("0"));
        Assert.Empty(net.Errors);
        // Two unanswered heartbeats, or fewer when a stalled pass already saw the gap exceed the limit.
        Assert.InRange(net.Peer.Received(net.Peer.LastConnection()).Count(r => r.group == TCPChannel.HeartBeat_Req_Group), 1, 2);
    }

    [Fact]
    public void Lost_heartbeats_without_silent_reconnect_give_20003()
    {
        using var net = new NetHarness();
        net.Peer.Set("heartbeat", "silent");
        // One missed beat at 0.1 s is enough to lose the link. With silent reconnect off, the loss
        // comes out as a PeerDisconnect error instead of a reconnect callback.
        net.ConnectAndWait(0, tweak: c => { c.HeartBeatInterval = 0.1f; c.MaxHeartBeatMissCount = 1; c.EnableSilenceReconnect = false; });
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!"), (net.Errors[0].code, net.Errors[0].text));
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
        Assert.DoesNotContain("reconnect 0", net.Calls);
    }

    /// <summary>
    /// Numbers 1 to 7 go out on the first connection, and number 8 is taken while the link is down.
    /// With the server claiming to hold everything up to 5, the new connection must carry 6, 7 and
    /// 8 unchanged.
    /// </summary>
    [Fact]
    public void Reconnect_resends_what_the_server_lacks_with_the_old_sequence_numbers()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        int first = net.Peer.LastConnection();
        var payloads = Enumerable.Range(1, 7).Select(i => Payload(i + 2, i)).ToList();
        foreach (var p in payloads) net.Manager.Send(0, 7, 0, p);
        net.Pump(() => net.Received.Count == 7);
        net.Peer.Command(new { cmd = "close", conn = first });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        var waiting = Payload(6, 8);
        net.Manager.Send(0, 9, 0, waiting);

        // The peer will report this as the last number it holds. It must be set before Reconnect,
        // since the resend starts just after it.
        net.Peer.Set("send_id", 5);
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
        int second = net.Peer.LastConnection();
        Assert.NotEqual(first, second);
        // Five records are the authentication request, the reconnect request and the three resent
        // messages.
        net.Pump(() => net.Peer.Received(second).Count >= 5);
        var wire = net.Peer.Received(second);
        Assert.Equal((0u, TCPChannel.Auth_Req_Group), (wire[0].seq, wire[0].group));
        Assert.Equal((0u, TCPChannel.Reconnect_Req_Group), (wire[1].seq, wire[1].group));
        Assert.Equal(NetHarness.LoginBody, wire[1].payload);
        Assert.Equal(new[] { (6u, 7u), (7u, 7u), (8u, 9u) }, wire.Skip(2).Select(r => (r.seq, r.group)).ToArray());
        // Message number 6 is payloads[5], as the list counts from 0.
        Assert.Equal(new[] { payloads[5], payloads[6], waiting }, wire.Skip(2).Select(r => r.payload).ToArray());

        // The callbacks of the way back, and traffic goes on with the next number.
        var back = net.Calls.SkipWhile(c => c != "disconnected 0").ToList();
        // The reconnect callback comes twice, once before each of the two replies is decoded. Code
        // 20003 is PeerDisconnect, raised right after the disconnected callback.
        Assert.Equal(new[] { "disconnected 0", "error 0 20003", "reconnect 0", $"decode 0 {TCPChannel.Auth_Rsp_Group:X8}", "reconnect 0",
            $"decode 0 {TCPChannel.Reconnect_Rsp_Group:X8}", "reconnected 0" }, back);
        net.Manager.Send(0, 7, 0, new byte[] { 42 });
        net.Pump(() => net.Peer.Received(second).Any(r => r.payload.SequenceEqual(new byte[] { 42 })));
        // Resending uses up no numbers, so the message after number 8 is number 9.
        Assert.Equal(9u, net.Peer.Received(second).Last().seq);
    }

    /// <summary>
    /// All eleven echoes come back, yet all eleven messages are sent again: an echo is no
    /// acknowledgement, and the server's send_id of 0 says that it holds nothing. The 13 records
    /// awaited are two handshake requests and the eleven messages.
    /// </summary>
    [Fact]
    public void Unacknowledged_messages_are_all_kept_for_the_reconnect_however_many()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        for (int i = 1; i <= 11; i++) net.Manager.Send(0, 7, 0, new byte[] { (byte)i });
        net.Pump(() => net.Received.Count == 11);
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        net.Peer.Set("send_id", 0);
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
        int second = net.Peer.LastConnection();
        net.Pump(() => net.Peer.Received(second).Count >= 13);
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (uint)i), net.Peer.Received(second).Skip(2).Select(r => r.seq));
    }

    /// <summary>Every group-7 message the server read, over all its connections, in arrival order.</summary>
    private static List<(uint seq, byte[] payload)> ServerGot(GamePeer peer) =>
        peer.Events().Where(e => GamePeer.Ev(e) == "recv" && e.GetProperty("group").GetUInt32() == 7)
            .Select(e => (e.GetProperty("seq").GetUInt32(), Convert.FromHexString(e.GetProperty("payload").GetString()))).ToList();

    [Fact]
    public void A_thousand_messages_through_repeated_drops_arrive_exactly_once_and_in_order()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        const int total = 1000, window = 50;
        var payloads = Enumerable.Range(1, total).Select(i => Payload(8 + i % 40, i)).ToList();
        int sent = 0, drops = 0, reconnects = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (ServerGot(net.Peer).Count < total)
        {
            Assert.True(DateTime.UtcNow < deadline, $"stalled: sent {sent}, server has {ServerGot(net.Peer).Count}, calls {string.Join(", ", net.Calls)}");
            // Comparing the number of disconnected callbacks with the reconnects made gives one
            // Reconnect for each drop. Merely looking for the callback would stay true after the
            // first drop, since the list keeps its entries.
            if (net.Calls.Count(c => c == "disconnected 0") > reconnects)
            {
                reconnects++;
                net.Manager.Reconnect(0);
            }
            else if (net.Manager.IsConnected(0))
            {
                // At most 50 messages whose echo has not come back.
                while (sent < total && sent - net.Received.Count < window) net.Manager.Send(0, 7, 0, payloads[sent++]);
                // A drop at every 150 messages the server has, counted from the start: how far past its mark a
                // busy machine sees each one does not add up and push the last past the end.
                if (drops < 6 && ServerGot(net.Peer).Count >= 150 * (drops + 1))
                    net.Peer.Command(new { cmd = drops++ % 2 == 0 ? "close" : "reset" });
            }
            net.Manager.Update();
            Thread.Sleep(1);
        }
        // Gives a late duplicate time to arrive before the server's list is compared.
        net.PumpFor(0.2);
        var server = ServerGot(net.Peer);
        Assert.Equal(6, drops);
        Assert.Equal(payloads, server.Select(r => r.payload));
        // Heartbeats take numbers too; the messages' own run upwards without a repeat.
        Assert.True(server.Zip(server.Skip(1)).All(p => p.First.seq < p.Second.seq));
    }

    [Fact]
    public void At_the_bound_a_send_is_refused_with_an_error_until_the_server_acknowledges()
    {
        using var net = new NetHarness();
        // A heartbeat reply would acknowledge messages and free room below the bound, so the peer
        // is kept from answering.
        net.Peer.Set("heartbeat", "silent");
        net.ConnectAndWait(0, tweak: c => c.MaxUnacknowledgedMessageCount = 4);
        var client = NetClient.Instance;
        for (int i = 1; i <= 4; i++) Assert.Equal(NetSendResult.Queued, client.Send("0", 7, 0, new[] { (byte)i }));
        // The first four messages fill the bound of 4, so the fifth is refused in the call itself
        // and not stored.
        Assert.Equal(NetSendResult.Dropped, client.Send("0", 7, 0, new byte[] { 5 }));
        net.Pump(() => net.Errors.Count == 1 && net.Received.Count == 4);
        Assert.Equal((NetErrorCode.BeginSendError, "Send refused: 4 messages already wait for the server's acknowledgement."),
            (net.Errors[0].code, net.Errors[0].text));

        // The reconnect's "send_id" acknowledges what the server holds; sending goes on.
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
        Assert.Equal(NetSendResult.Queued, client.Send("0", 7, 0, new byte[] { 6 }));
        net.Pump(() => net.Received.Count == 5);
        // Message 5 is missing because the client does not retry a refused send; the caller has to
        // offer it again. Messages 1 to 4 appear once, so the reconnect did not repeat them.
        Assert.Equal(new byte[][] { new byte[] { 1 }, new byte[] { 2 }, new byte[] { 3 }, new byte[] { 4 }, new byte[] { 6 } },
            ServerGot(net.Peer).Select(r => r.payload));
    }

    [Fact]
    public void Heartbeat_replies_acknowledge_steady_traffic_so_it_flows_past_the_bound()
    {
        using var net = new NetHarness();
        // 300 messages have to pass through 16 places, which works only if acknowledgements keep
        // freeing them while the link stays up.
        net.ConnectAndWait(0, tweak: c => c.MaxUnacknowledgedMessageCount = 16);
        var client = NetClient.Instance;
        var payloads = Enumerable.Range(0, 300).Select(i => Payload(6 + i % 9, i)).ToList();
        int sent = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (sent < payloads.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"stalled at {sent}");
            // The index moves on only when the message was queued, so a refused one is offered
            // again after an update and the order holds.
            if (client.Send("0", 7, 0, payloads[sent]) == NetSendResult.Queued) sent++;
            else
            {
                net.Manager.Update();
                Thread.Sleep(1);
            }
        }
        net.Pump(() => net.Received.Count == payloads.Count);
        Assert.Equal(payloads, ServerGot(net.Peer).Select(r => r.payload));
        Assert.Contains(net.Peer.Received(net.Peer.LastConnection()), r => r.group == TCPChannel.HeartBeat_Req_Group);
        Assert.True(net.Manager.IsConnected(0));
    }

    [Fact]
    public void Messages_sent_before_the_first_connected_wait_for_a_later_reconnect()
    {
        using var net = new NetHarness();
        // With automatic decoding off, the client stays between the authentication reply and the
        // connected state until the test calls Decode. It must be turned off before connecting.
        net.AutoDecode = false;
        net.Connect(0);
        net.Pump(() => net.Calls.Any(c => c.StartsWith("decode 0")));
        net.Manager.Send(0, 7, 0, new byte[] { 5 });
        net.Manager.Send(0, 0, 0, new byte[] { 6 }); // group 0 while not connected: dropped
        net.Decode(0, TCPChannel.Auth_Rsp_Group, "{\"status\":0}");
        net.Pump(() => net.Calls.Contains("connected 0"));
        // A short wait, so that a message wrongly sent on connecting would show up in the peer's
        // list.
        net.PumpFor(0.1);
        Assert.Single(net.Peer.Received(net.Peer.LastConnection())); // the authentication request only
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        net.Peer.Set("send_id", 0);
        // The reconnect has replies of its own to decode, and without this it would wait for the
        // test to decode them.
        net.AutoDecode = true;
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0") && net.Peer.Received(net.Peer.LastConnection()).Count >= 3);
        // Index 2 follows the authentication and reconnect requests. The message still has number
        // 1, taken when it was sent before the login had ended.
        var resent = net.Peer.Received(net.Peer.LastConnection())[2];
        Assert.Equal((1u, 7u), (resent.seq, resent.group));
        Assert.Equal(new byte[] { 5 }, resent.payload);
    }
}

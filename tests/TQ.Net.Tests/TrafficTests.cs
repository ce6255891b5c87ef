using Xunit;

namespace TQ.Net.Tests;

public class TrafficTests
{
    private static byte[] Payload(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i % 3 == 0 ? 0 : (i * 7 + seed))).ToArray();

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
        var sent = net.Peer.Received(conn).Last();
        Assert.Equal(group == 0 ? 0u : 1u, sent.seq);
        Assert.Equal(group, sent.group);
        Assert.Equal(payload, sent.payload);
        var echo = net.Received.Single();
        Assert.Equal((client, group, sent.seq), (echo.client, echo.group, echo.seq));
        Assert.Equal(payload, echo.data);
    }

    [Fact]
    public void Sequence_numbers_run_1_2_3_and_the_heartbeat_takes_4()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0, tweak: c => c.HeartBeatInterval = 0.3f);
        int conn = net.Peer.LastConnection();
        for (int i = 0; i < 3; i++) net.Manager.Send(0, 7, 0, new byte[] { (byte)i });
        net.Pump(() => net.Peer.Received(conn).Any(r => r.group == TCPChannel.HeartBeat_Req_Group));
        var received = net.Peer.Received(conn).Skip(1).ToList();
        Assert.Equal(new[] { (1u, 7u), (2u, 7u), (3u, 7u), (4u, TCPChannel.HeartBeat_Req_Group) },
            received.Take(4).Select(r => (r.seq, r.group)).ToArray());
        Assert.Empty(received[3].payload);
        // The reply resets the miss count; the link stays up across several intervals.
        net.PumpFor(1.0);
        Assert.True(net.Manager.IsConnected(0));
        Assert.Equal(0, net.Manager.GetServerTimestamp(0));
    }

    [Theory]
    [InlineData("one_write")]
    [InlineData("bytewise")]
    public void Merged_and_split_frames_arrive_whole_and_in_order(string mode)
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        var a = Payload(30, 1);
        var b = Payload(5, 2);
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
        var big = Payload(20000 - 8, 3);
        net.Peer.SendFrames("separate", (1, 7, big), (2, 7, new byte[] { 1 }));
        net.Pump(() => net.Received.Count == 2);
        Assert.Equal(big, net.Received[0].data);
        Assert.Equal(new byte[] { 1 }, net.Received[1].data);
    }

    [Fact]
    public void A_length_above_the_cap_is_a_broken_stream()
    {
        using var net = new NetHarness(new() { [NetSettings.MaxFrameLengthKey] = "1024" });
        net.ConnectAndWait(0);
        net.Peer.SendFrames("separate", (1, 7, new byte[2000]));
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.DataParseError, "Process receive buffer error."), (net.Errors[0].code, net.Errors[0].text));
        Assert.Empty(net.Received);
    }

    [Fact]
    public void A_length_of_zero_gives_20004_and_nothing_more_is_received()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        net.Peer.Command(new { cmd = "zero_len" });
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.DataParseError, "Process receive buffer error."), (net.Errors[0].code, net.Errors[0].text));
        net.Peer.SendFrames("separate", (1, 7, new byte[] { 1 }));
        net.PumpFor(0.2);
        Assert.Empty(net.Received);
    }

    [Fact]
    public void The_peer_closing_gives_disconnected_and_20003()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(0);
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Errors.Count > 0);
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
        net.Peer.Set("heartbeat", "silent");
        net.ConnectAndWait(0, tweak: c => { c.HeartBeatInterval = 0.1f; c.MaxHeartBeatMissCount = 2; });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        var tail = net.Calls.SkipWhile(c => c != "connected 0").ToList();
        Assert.Equal(new[] { "connected 0", "reconnect 0", "disconnected 0" }, tail);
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
        net.ConnectAndWait(0, tweak: c => { c.HeartBeatInterval = 0.1f; c.MaxHeartBeatMissCount = 1; c.EnableSilenceReconnect = false; });
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!"), (net.Errors[0].code, net.Errors[0].text));
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
        Assert.DoesNotContain("reconnect 0", net.Calls);
    }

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

        net.Peer.Set("send_id", 5);
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
        int second = net.Peer.LastConnection();
        Assert.NotEqual(first, second);
        net.Pump(() => net.Peer.Received(second).Count >= 5);
        var wire = net.Peer.Received(second);
        Assert.Equal((0u, TCPChannel.Auth_Req_Group), (wire[0].seq, wire[0].group));
        Assert.Equal((0u, TCPChannel.Reconnect_Req_Group), (wire[1].seq, wire[1].group));
        Assert.Equal(NetHarness.LoginBody, wire[1].payload);
        Assert.Equal(new[] { (6u, 7u), (7u, 7u), (8u, 9u) }, wire.Skip(2).Select(r => (r.seq, r.group)).ToArray());
        Assert.Equal(new[] { payloads[5], payloads[6], waiting }, wire.Skip(2).Select(r => r.payload).ToArray());

        // The callbacks of the way back, and traffic goes on with the next number.
        var back = net.Calls.SkipWhile(c => c != "disconnected 0").ToList();
        Assert.Equal(new[] { "disconnected 0", "error 0 20003", "reconnect 0", $"decode 0 {TCPChannel.Auth_Rsp_Group:X8}", "reconnect 0",
            $"decode 0 {TCPChannel.Reconnect_Rsp_Group:X8}", "reconnected 0" }, back);
        net.Manager.Send(0, 7, 0, new byte[] { 42 });
        net.Pump(() => net.Peer.Received(second).Any(r => r.payload.SequenceEqual(new byte[] { 42 })));
        Assert.Equal(9u, net.Peer.Received(second).Last().seq);
    }

    [Fact]
    public void The_eleventh_cached_message_evicts_the_first()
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
        net.Pump(() => net.Peer.Received(second).Count >= 12);
        Assert.Equal(Enumerable.Range(2, 10).Select(i => (uint)i), net.Peer.Received(second).Skip(2).Select(r => r.seq));
    }

    [Fact]
    public void Messages_sent_before_the_first_connected_wait_for_a_later_reconnect()
    {
        using var net = new NetHarness();
        net.AutoDecode = false;
        net.Connect(0);
        net.Pump(() => net.Calls.Any(c => c.StartsWith("decode 0")));
        net.Manager.Send(0, 7, 0, new byte[] { 5 });
        net.Manager.Send(0, 0, 0, new byte[] { 6 }); // group 0 while not connected: dropped
        net.Decode(0, TCPChannel.Auth_Rsp_Group, "{\"status\":0}");
        net.Pump(() => net.Calls.Contains("connected 0"));
        net.PumpFor(0.1);
        Assert.Single(net.Peer.Received(net.Peer.LastConnection())); // the authentication request only
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Calls.Contains("disconnected 0"));
        net.Peer.Set("send_id", 0);
        net.AutoDecode = true;
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0") && net.Peer.Received(net.Peer.LastConnection()).Count >= 3);
        var resent = net.Peer.Received(net.Peer.LastConnection())[2];
        Assert.Equal((1u, 7u), (resent.seq, resent.group));
        Assert.Equal(new byte[] { 5 }, resent.payload);
    }
}

/*
 * Runs real connections against a local GamePeer and checks the statuses, callbacks, error texts
 * and request bytes of the handshake, from connect to Connected, Unauthorized or Disconnected. A
 * NetHarness supplies the peer, the manager and the recorded callbacks; tests of bad replies set
 * the peer's kex mode before connecting. Progress comes from pumping frames, except in the first
 * test, which reads records straight from NetClient. The channel stays in Decoding until a decode
 * result is handed back: the harness does this by itself unless AutoDecode is off, and then the
 * test calls net.Decode.
 */
using System.Text;
using System.Text.Json;
using Xunit;

namespace TQ.Net.Tests;

public class HandshakeTests
{
    /// <summary>
    /// Holds 1 to 9 and both letter cases but no 0, o or O, 59 characters in all; a key character
    /// outside this set fails the test.
    /// </summary>
    private const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    /// <summary>Drains the main connection's records straight from the client, playing the scripts' decode part.</summary>
    private static List<INetIncomingMessage> DrainRaw(NetHarness net, string id, Func<List<INetIncomingMessage>, bool> until)
    {
        var seen = new List<INetIncomingMessage>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is checked only once the queue is empty, so the returned list can hold
        // records that came after the one waited for.
        while (!until(seen))
        {
            Assert.True(DateTime.UtcNow < deadline, "statuses seen: " + string.Join(",", seen.Select(m => m.ConnectStatus)));
            INetIncomingMessage message;
            while ((message = NetClient.Instance.ReadMessage(id)) != null)
            {
                // The fields are copied out because the record is given back below. Data is copied
                // as a reference, so the copy shares its byte array with the record.
                var copy = new NetIncomingMessage(message.MessageType)
                {
                    ConnectStatus = message.ConnectStatus, Group = message.Group, Seq = message.Seq,
                    ErrorCode = message.ErrorCode, ErrorMsg = message.ErrorMsg, Data = message.Data,
                };
                seen.Add(copy);
                // Only the Decoding status change carries a reply to decode. Without this answer
                // the connection would stay in Decoding and the loop would run into its deadline.
                if (message.MessageType == NetIncomingMessageType.StatusChange && message.ConnectStatus == NetConnectStatus.Decoding)
                    net.Decode(int.Parse(id), message.Group, Encoding.UTF8.GetString(message.Data));
                // Recycling comes last, after the copy and the decode have read the record.
                NetClient.Instance.RecycleMessage(id, message);
            }
            Thread.Sleep(1);
        }
        return seen;
    }

    /// <summary>
    /// The harness picks the peer's port from the host text, so both loopback families go through
    /// the same checks.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Main_connection_walks_every_status_to_connected(string host)
    {
        using var net = new NetHarness();
        net.Connect(0, host);
        var seen = DrainRaw(net, "0", s => s.Any(m => m.ConnectStatus == NetConnectStatus.Connected));
        // The harness also enables debug messages, so records of other types are filtered out
        // before the order is compared.
        var statuses = seen.Where(m => m.MessageType == NetIncomingMessageType.StatusChange).Select(m => m.ConnectStatus).ToArray();
        // Equality over the whole array fails on a skipped, repeated or reordered status, not just
        // on a missing Connected.
        Assert.Equal(new[]
        {
            NetConnectStatus.Connecting, NetConnectStatus.VerifyConnecting, NetConnectStatus.Authing,
            NetConnectStatus.Decoding, NetConnectStatus.Connected,
        }, statuses);
        Assert.All(seen.Where(m => m.ConnectStatus != NetConnectStatus.Decoding), m => Assert.Equal("ConnectStatusChange", m.ErrorMsg));
        // Single also fails on a second Decoding record. This record carries the server's reply as
        // Data, where the others carry a fixed text.
        var decoding = seen.Single(m => m.ConnectStatus == NetConnectStatus.Decoding);
        Assert.Equal(TCPChannel.Auth_Rsp_Group, decoding.Group);
        Assert.Equal("{\"status\": 0}", Encoding.UTF8.GetString(decoding.Data));
        // DrainRaw set this flag to true through net.Decode; finding it false shows that the
        // result was consumed.
        Assert.False(net.Manager.decodeFinish);
        Assert.Equal(host, NetClient.Instance.GetConnectIP("0"));

        // The key frame: 128 bytes in clear that open, with the main key, to 16 distinct key characters.
        var kex = net.Peer.WaitFor(e => GamePeer.Ev(e) == "kex", TimeSpan.FromSeconds(30));
        Assert.Equal(("main", 128), (kex.GetProperty("key").GetString(), kex.GetProperty("len").GetInt32()));
        string rsaKey = kex.GetProperty("rsa_key").GetString();
        // Counting distinct characters catches repeats: a 16-character key with one character used
        // twice would give 15.
        Assert.Equal(16, rsaKey.Distinct().Count());
        Assert.All(rsaKey, c => Assert.Contains(c, Alphabet));
        // The authentication request leaves encrypted with seq 0 and the scripts' body.
        var auth = net.Peer.Received(net.Peer.LastConnection()).First();
        Assert.Equal((0u, TCPChannel.Auth_Req_Group), (auth.seq, auth.group));
        Assert.Equal(NetHarness.AuthBody, auth.payload);
    }

    [Fact]
    public void Chat_connection_uses_its_own_key_groups_and_decode_fields()
    {
        using var net = new NetHarness();
        net.ConnectAndWait(1);
        var kex = net.Peer.WaitFor(e => GamePeer.Ev(e) == "kex", TimeSpan.FromSeconds(30));
        Assert.Equal("chat", kex.GetProperty("key").GetString());
        var auth = net.Peer.Received(net.Peer.LastConnection()).First();
        Assert.Equal((0u, TCPChannel.Chat_Auth_Req_Group), (auth.seq, auth.group));
        Assert.Equal(NetHarness.ChatAuthBody, auth.payload);
        // The harness writes the group as eight hex digits, so the expected entry is formatted
        // with X8 as well.
        Assert.Contains($"decode 1 {TCPChannel.Chat_Auth_Rsp_Group:X8}", net.Calls);
        Assert.False(net.Manager.decodeChatFinish);
        Assert.True(net.Manager.IsConnected(1));
        // Slot 0 was never connected, so a connected chat slot must not show through it.
        Assert.False(net.Manager.IsConnected(0));
    }

    [Fact]
    public void Any_connection_id_other_than_0_is_served_as_chat()
    {
        using var net = new NetHarness();
        // The call goes to NetClient because the harness gives the manager only slots 0 and 1, and
        // id 7 lies beyond them.
        NetClient.Instance.Connect(net.Configuration(7), "127.0.0.1", net.Peer.Port4);
        var kex = net.Peer.WaitFor(e => GamePeer.Ev(e) == "kex", TimeSpan.FromSeconds(30));
        Assert.Equal("chat", kex.GetProperty("key").GetString());
        // The kex event comes before the authentication request, so the test waits for a received
        // message before it expects exactly one.
        net.Peer.WaitFor(e => GamePeer.Ev(e) == "recv", TimeSpan.FromSeconds(30));
        var auth = net.Peer.Received(net.Peer.LastConnection()).Single();
        Assert.Equal(TCPChannel.Chat_Auth_Req_Group, auth.group);
        Assert.Equal(NetHarness.ChatAuthBody, auth.payload);
        // No manager slot stands for id 7, so the test closes the connection itself.
        NetClient.Instance.Close("7");
    }

    [Fact]
    public void A_result_flagged_for_the_wrong_group_keeps_the_channel_decoding()
    {
        using var net = new NetHarness();
        net.AutoDecode = false;
        net.Connect(0);
        // The recorded entry goes on with the group, so only its start is matched.
        net.Pump(() => net.Calls.Any(c => c.StartsWith("decode 0")));
        // The main client's fields are filled but the group is the chat one, so the channel must
        // pass the result over.
        net.Decode(0, TCPChannel.Chat_Auth_Rsp_Group, "{\"status\":0}");
        net.PumpFor(0.1);
        Assert.Equal(NetConnectStatus.Decoding, NetClient.Instance.GetConnectStatus("0"));
        // The flag is still true because the mismatched result was not consumed.
        Assert.True(net.Manager.decodeFinish);
        // The same text with the expected group overwrites the pending result; only the group
        // differs, so the group alone decides.
        net.Decode(0, TCPChannel.Auth_Rsp_Group, "{\"status\":0}");
        net.Pump(() => net.Calls.Contains("connected 0"));
        Assert.False(net.Manager.decodeFinish);
    }

    /// <summary>
    /// The cases are a non-zero status, a fraction that would pass if it were cut to the integer 0,
    /// text that is not JSON, JSON that is not an object, and an object without a status.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":5}")]
    [InlineData("{\"status\":0.5}")]
    [InlineData("not json")]
    [InlineData("[0]")]
    [InlineData("{}")]
    public void A_failed_or_unreadable_result_leaves_the_channel_unauthorized(string result)
    {
        using var net = new NetHarness();
        net.AutoDecode = false;
        net.Connect(0);
        net.Pump(() => net.Calls.Any(c => c.StartsWith("decode 0")));
        net.Decode(0, TCPChannel.Auth_Rsp_Group, result);
        // The status is polled because no callback announces this change.
        net.Pump(() => NetClient.Instance.GetConnectStatus("0") == NetConnectStatus.Unauthorized);
        net.PumpFor(0.05);
        // Unauthorized right after Decoding calls no callback; a reconnect is not accepted from there.
        Assert.DoesNotContain("auth False", net.Calls);
        net.Manager.Reconnect(0);
        // The extra frames give a wrongly accepted reconnect time to change the status.
        net.PumpFor(0.05);
        Assert.Equal(NetConnectStatus.Unauthorized, NetClient.Instance.GetConnectStatus("0"));
    }

    [Fact]
    public void A_drop_while_decoding_reports_the_error_but_no_disconnect_callback()
    {
        using var net = new NetHarness();
        net.AutoDecode = false;
        net.Connect(0);
        net.Pump(() => net.Calls.Any(c => c.StartsWith("decode 0")));
        // The peer closes while the decode result is still owed, so the channel has not reached
        // Connected.
        net.Peer.Command(new { cmd = "close" });
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal(NetErrorCode.PeerDisconnect, net.Errors.Single().code);
        Assert.DoesNotContain("disconnected 0", net.Calls);
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
    }

    [Fact]
    public void A_name_that_does_not_resolve_gives_20005()
    {
        using var net = new NetHarness();
        // The .invalid top-level domain is reserved and never resolves, so the lookup fails
        // whatever the network.
        net.Manager.ConnectWithDomainName(0, "0", "no-such-host.invalid", 1);
        net.Pump(() => net.Errors.Count > 0);
        var (client, code, text) = net.Errors.Single();
        Assert.Equal((0, NetErrorCode.DNSParseDomainNameError), (client, code));
        Assert.StartsWith("DNS parse domainName error : ", text);
        // After the failed lookup, id 0 answers like an id that was never connected:
        // InvalidConnect, a refused send and no message to read.
        Assert.Equal(NetConnectStatus.InvalidConnect, NetClient.Instance.GetConnectStatus("0"));
        Assert.Equal(NetSendResult.FailedNotConnected, NetClient.Instance.Send("0", 7, 0, new byte[1]));
        Assert.Null(NetClient.Instance.ReadMessage("0"));
    }

    [Fact]
    public void A_refused_connect_reports_20010_and_disconnected()
    {
        using var net = new NetHarness();
        int closedPort;
        // Binding to port 0 lets the system choose a free port. Disposing the listener leaves that
        // port with nobody listening, so the connect is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        net.Connect(0, port: closedPort);
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal(NetErrorCode.ConnectFailed, net.Errors[0].code);
        Assert.StartsWith("Socket connect complete, Error!! SocketError = ConnectionRefused", net.Errors[0].text);
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
        Assert.Contains("disconnected 0", net.Calls);
    }

    [Theory]
    [InlineData("wrong", 15)]
    [InlineData("short", 7)]
    public void A_key_exchange_reply_of_the_wrong_size_ends_the_connect_and_a_reconnect_brings_it_back(string kex, int length)
    {
        using var net = new NetHarness();
        net.Peer.Set("kex", kex);
        net.Connect(0);
        // The disconnect can reach the scripts a frame before the error that caused it: wait for both.
        net.Pump(() => net.Calls.Contains("disconnected 0") && net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.ConnectFailed, $"Key exchange reply error : {length} bytes, expected 16."), (net.Errors.Single().code, net.Errors.Single().text));
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
        // The connect ended at the key exchange, so no authentication request may have reached the
        // peer.
        Assert.Empty(net.Peer.Received(net.Peer.LastConnection()));

        net.Peer.Set("kex", "normal");
        // The slot never reached Connected, yet Reconnect is accepted from Disconnected and
        // success is reported as reconnected, not connected.
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("header_only")]
    public void A_handshake_that_does_not_finish_in_time_ends_as_a_failed_connect(string kex)
    {
        using var net = new NetHarness();
        net.Peer.Set("kex", kex);
        // Both time-outs are cut to half a second because the test stalls a first connect and then
        // a reconnect.
        net.Connect(0, tweak: c => { c.ConnectTimeout = 0.5f; c.ReconnectTimeoutTime = 0.5f; });
        // Seeing the key frame at the peer proves that the TCP connect worked and that the stall
        // lies in the reply.
        net.Peer.WaitFor(e => GamePeer.Ev(e) == "kex", TimeSpan.FromSeconds(30));
        // The disconnect can reach the scripts a frame before the error that caused it: wait for both.
        net.Pump(() => net.Calls.Contains("disconnected 0") && net.Errors.Count > 0);
        Assert.Equal((NetErrorCode.ConnectFailed, "Connect timeout, channel disconnect."), (net.Errors.Single().code, net.Errors.Single().text));
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));

        // A reconnect that stalls the same way ends the same way, and the caller may try again.
        net.Manager.Reconnect(0);
        // Errors keeps growing across attempts, so the second entry belongs to the reconnect.
        net.Pump(() => net.Errors.Count == 2);
        Assert.Equal((NetErrorCode.ConnectFailed, "Connect timeout, channel disconnect."), (net.Errors[1].code, net.Errors[1].text));
        net.Peer.Set("kex", "normal");
        net.Manager.Reconnect(0);
        net.Pump(() => net.Calls.Contains("reconnected 0"));
    }

    [Fact]
    public void Without_a_server_key_setting_the_connect_reports_why()
    {
        using var net = new NetHarness();
        // The harness constructor stores the peer's key over any value passed to it, so the
        // setting is changed after construction and before Connect.
        Engine.Platform.AppConfig.Set(NetSettings.PublicKeyMainKey, "");
        net.Connect(0);
        net.Pump(() => net.Errors.Count > 0);
        Assert.Equal(NetErrorCode.ExceptionError, net.Errors[0].code);
        Assert.Contains("This arg cann't be empty.", net.Errors[0].text);
        Assert.Equal(NetConnectStatus.Disconnected, NetClient.Instance.GetConnectStatus("0"));
    }
}

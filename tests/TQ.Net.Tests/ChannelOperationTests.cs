/*
 * Calls a TCPChannel's methods directly and reads the results from its message queue or its
 * properties. NewChannel starts the runtime and builds the connection and channel; the tests then
 * set statuses, errors or keys by hand, and Released drains what the channel reported. The actual
 * status decides whether traffic may run, while the visible status is the one that is reported and
 * that ConnectStatus returns.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace TQ.Net.Tests;

/// <summary>The channel's small operations, on a channel that has no socket yet.</summary>
public class ChannelOperationTests
{
    /// <summary>
    /// The tweak runs before the connection is built from the configuration, so a test can switch
    /// on message types such as DebugMessage in time.
    /// </summary>
    private static (TCPConnection connection, TCPChannel channel) NewChannel(Action<NetConnectConfiguration> tweak = null)
    {
        TestRuntime.Start(new());
        var configuration = new NetConnectConfiguration(NetServiceType.TCPService, "0");
        tweak?.Invoke(configuration);
        var connection = new TCPConnection(configuration);
        return (connection, new TCPChannel(connection, new IPEndPoint(IPAddress.Loopback, 1)));
    }

    /// <summary>
    /// ReadMessage gives null once the queue is empty. Reading removes the messages, so a second
    /// call returns only later ones.
    /// </summary>
    private static List<INetIncomingMessage> Released(TCPChannel channel)
    {
        var list = new List<INetIncomingMessage>();
        INetIncomingMessage message;
        while ((message = channel.ReadMessage()) != null) list.Add(message);
        return list;
    }

    [Theory]
    [InlineData(NetConnectStatus.VerifyConnecting, true)]
    [InlineData(NetConnectStatus.Reconnecting, true)]
    [InlineData(NetConnectStatus.Connected, true)]
    [InlineData(NetConnectStatus.Authing, true)]
    [InlineData(NetConnectStatus.Decoding, false)]
    [InlineData(NetConnectStatus.Disconnected, false)]
    [InlineData(NetConnectStatus.Unauthorized, false)]
    public void Traffic_runs_in_four_statuses(NetConnectStatus status, bool traffic)
    {
        var (_, channel) = NewChannel();
        channel.SetActualStatus(status);
        Assert.Equal((traffic, traffic), (channel.IsCanReceiveData(), channel.IsCanSendData()));
        // The actual status alone reports nothing.
        Assert.Empty(Released(channel));
    }

    [Fact]
    public void Statuses_queues_and_reports()
    {
        var (connection, channel) = NewChannel(c => c.EnableMessageType(NetIncomingMessageType.DebugMessage));
        channel.SetVisibleStatus(NetConnectStatus.Authing);
        // Setting the same status again adds no report, which keeps the total below at five.
        channel.SetVisibleStatus(NetConnectStatus.Authing);
        var record = new NetIncomingMessage(NetIncomingMessageType.Data);
        channel.ReleaseMessage(record);
        channel.HandleSocketError(10054, "text");
        // ConnectionAborted passes without a message; ConnectionReset, code 10054, is the one that
        // appears as the fourth.
        channel.OnDisconnectComplete(new SocketAsyncEventArgs { SocketError = SocketError.ConnectionAborted });
        channel.OnDisconnectComplete(new SocketAsyncEventArgs { SocketError = SocketError.ConnectionReset });
        channel.LogDebug("hello");
        var released = Released(channel);
        Assert.Equal(5, released.Count);
        Assert.Equal((NetIncomingMessageType.StatusChange, NetConnectStatus.Authing, "ConnectStatusChange"),
            (released[0].MessageType, released[0].ConnectStatus, released[0].ErrorMsg));
        Assert.Same(record, released[1]);
        Assert.Equal("socketError = 10054, text", released[2].ErrorMsg);
        Assert.Equal((10054, "Socket disconnect complete, Error!"), (released[3].ErrorCode, released[3].ErrorMsg));
        Assert.Equal((NetIncomingMessageType.DebugMessage, "[TQLogDebug] [0] hello"), (released[4].MessageType, released[4].ErrorMsg));
        Assert.Equal(NetConnectStatus.Authing, channel.ConnectStatus);

        // Only messages of a group wait; the queues give their records back to the pools.
        var waiting = connection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        // Encoding sets this message apart from control, which stays unencoded: the waiting cache
        // keeps the first and passes over the second, hence a count of 1.
        waiting.Encode(7, 0, new byte[] { 1 });
        var control = connection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        channel.CacheWaitingSendMessages(waiting);
        channel.CacheWaitingSendMessages(control);
        Assert.Equal(1, channel.WaitingSendCount);
        channel.EnqueueRawSendMessage(control);
        channel.EnqueueReceiveMessage(connection.CreateIncomingMessage(NetIncomingMessageType.Data, new byte[1]));
        // Taken just before the clear, as the pools may already hold records. The rise of 2
        // matches control in the raw send queue and the incoming message in the receive queue.
        int pooled = connection.IncomingPoolCount + connection.OutgoingPoolCount;
        channel.ClearSendReceiveMessageQueue();
        Assert.Equal(pooled + 2, connection.IncomingPoolCount + connection.OutgoingPoolCount);
    }

    [Fact]
    public void A_prepared_reconnect_connects_again_only_from_disconnected()
    {
        var (_, channel) = NewChannel();
        // With no reconnect prepared, the call leaves a new channel at InvalidConnect.
        channel.TryConnectNewConnect();
        Assert.Equal(NetConnectStatus.InvalidConnect, channel.ConnectStatus);
        // The Reconnect context and the actual status Disconnected together let the next call
        // through; the channel then reports Reconnecting first and goes on to Connecting.
        channel.SetConnectContext(NetConnectContext.Reconnect);
        channel.SetActualStatus(NetConnectStatus.Disconnected);
        channel.TryConnectNewConnect();
        var statuses = Released(channel).Select(m => m.ConnectStatus).ToList();
        Assert.Equal(NetConnectStatus.Reconnecting, statuses[0]);
        Assert.Contains(NetConnectStatus.Connecting, statuses);
        // These calls have no checks of their own; they have to run without throwing before Close
        // brings the status to Unconnected.
        channel.TryReconnectFailed();
        channel.ForceSendHeartBeatImmediately();
        channel.ResetTryReconnectCount();
        channel.SetSmartReconnectStatus(TCPChannel.SmartReconnectStatus.Countdown);
        channel.Close();
        Assert.Equal(NetConnectStatus.Unconnected, channel.ConnectStatus);
    }

    [Fact]
    public void Serializers_and_session_keys()
    {
        var (_, channel) = NewChannel();
        Assert.Empty(channel.SerializeAuthReq());
        Assert.Empty(channel.SerializeHeartBeatReq());
        // A payload of one arbitrary byte is accepted, and both outputs come back as 0.
        Assert.True(channel.DeserializeHeartBeatRsp(new byte[] { 9 }, out int status, out long timestamp));
        Assert.Equal((0, 0L), (status, timestamp));
        Assert.Equal("{\"pack\":[\"a\",\"b\"]}", Encoding.UTF8.GetString(channel.SerializeMissingMessageSync(new List<string> { "a", "b" })));

        channel.SetSessionRc4Key(1, "k1");
        channel.SetSessionRc4Key(2, "k2");
        // The tuple gives the current number and key, then the old pair; the second key has pushed
        // the first into the old place.
        Assert.Equal((2L, "k2", 1L, "k1"), channel.SessionRc4Keys);
        // A third key replaces only the current pair: the old one stays 1 and k1, not 2 and k2,
        // until ResetOldSessionRc4Key clears it.
        channel.SetSessionRc4Key(3, "k3");
        Assert.Equal((3L, "k3", 1L, "k1"), channel.SessionRc4Keys);
        channel.ResetOldSessionRc4Key();
        Assert.Equal((3L, "k3", 0L, ""), channel.SessionRc4Keys);
    }
}

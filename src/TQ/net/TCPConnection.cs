using System.Net;
using System.Net.Sockets;

namespace TQ;

/// <summary>
/// One connection id of the channel service: races one channel per resolved address, keeps the first that
/// the server answers, and owns the record pools its channels and the reader share.
/// Sending, reading and recycling come straight from the caller's thread: a send is handed to the network
/// thread through a locked queue, records are read from the master's locked queue; the rest runs on the
/// network thread.
/// </summary>
public class TCPConnection : INetConnection
{
    /// <summary>Records a pool keeps at most, however many a burst needed.</summary>
    public const int MaxPooledRecords = 4096;

    private volatile INetChannel masterChannel;
    private NetIncomingMessage dnsErrorMessage;
    private readonly NetConnectConfiguration configuration;
    private readonly OrderedDictionary<IPAddress, INetChannel> waitingConnectChannels = new();
    private readonly List<INetChannel> verifyConnectedChannels = new();
    private readonly NetSafeQueue<INetChannel> failedConnectedChannels = new(8);
    private readonly NetSafeQueue<NetIncomingMessage> incomingMessagesPool;
    private readonly NetSafeQueue<NetOutgoingMessage> outgoingMessagePool;
    private readonly NetPayloadPool payloadPool = new();
    // Sends of the caller waiting for the network thread, in order.
    private readonly NetSafeQueue<NetOutgoingMessage> pendingSends = new(16, doubling: true);
    // The caller's messages not yet acknowledged by the server: pending, queued, waiting or in the resend cache.
    private int unacknowledged;
    // Records each pool has made; a pool keeps up to that many (at least the configured capacity), so a
    // steady burst stops allocating once the pool has grown to it.
    private int incomingMade;
    private int outgoingMade;

    public TCPConnection(NetConnectConfiguration configuration)
    {
        this.configuration = configuration;
        incomingMessagesPool = new NetSafeQueue<NetIncomingMessage>(configuration.MessagePoolCapacity, doubling: true);
        outgoingMessagePool = new NetSafeQueue<NetOutgoingMessage>(configuration.MessagePoolCapacity, doubling: true);
    }

    public NetConnectConfiguration Configuration => configuration;

    /// <summary>Wakes the network thread when a socket completion has left it work; may be none.</summary>
    public Action WakeNetworkThread { get; set; }

    internal NetSafeQueue<INetChannel> FailedConnectedChannels => failedConnectedChannels;
    internal int IncomingPoolCount => incomingMessagesPool.Count;
    internal int OutgoingPoolCount => outgoingMessagePool.Count;
    internal int UnacknowledgedCount => Volatile.Read(ref unacknowledged);
    internal TCPChannel Master => masterChannel as TCPChannel;
    internal NetPayloadPool PayloadPool => payloadPool;

    public string UniqueIdentifier => configuration.UniqueIdentifier;
    public NetConnectStatus ConnectStatus => masterChannel?.ConnectStatus ?? NetConnectStatus.InvalidConnect;
    public IPEndPoint IpEndPoint => masterChannel?.RemoteEndPoint;
    public long ServerTimestamp => masterChannel?.ServerTimestamp ?? 0;

    public void Update()
    {
        HandPendingSends();
        if (waitingConnectChannels.Count > 0 && failedConnectedChannels.Count > 0)
        {
            while (failedConnectedChannels.TryDequeue(out var failed))
            {
                if (failed is TCPChannel tcp && waitingConnectChannels.Count > 1
                    && waitingConnectChannels.ContainsKey(tcp.RemoteEndPoint.Address))
                {
                    waitingConnectChannels.Remove(tcp.RemoteEndPoint.Address);
                    if (masterChannel == failed) masterChannel = waitingConnectChannels.GetAt(0).Value;
                    failed.Close();
                }
            }
        }

        if (waitingConnectChannels.Count == 0)
        {
            masterChannel?.Update();
        }
        else
        {
            for (int i = 0; i < waitingConnectChannels.Count; i++) waitingConnectChannels.GetAt(i).Value.Update();
        }

        if (verifyConnectedChannels.Count > 0)
        {
            masterChannel = verifyConnectedChannels[0];
            verifyConnectedChannels.Clear();
            for (int i = 0; i < waitingConnectChannels.Count; i++)
            {
                var candidate = waitingConnectChannels.GetAt(i).Value;
                if (candidate != masterChannel) candidate.Close();
            }
            waitingConnectChannels.Clear();
            failedConnectedChannels.Clear();
        }
    }

    public void Close()
    {
        while (pendingSends.TryDequeue(out var pending)) Recycle(pending);
        masterChannel?.Close();
        var closed = masterChannel;
        masterChannel = null;
        for (int i = 0; i < waitingConnectChannels.Count; i++)
        {
            var candidate = waitingConnectChannels.GetAt(i).Value;
            if (candidate != closed) candidate.Close();
        }
        waitingConnectChannels.Clear();
        failedConnectedChannels.Clear();
    }

    public void Reconnect() => masterChannel?.Reconnect();

    public void Connect(string domainName, int port)
    {
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(domainName);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            dnsErrorMessage = NewDnsError("DNS parse domainName error : " + e.Message);
            return;
        }
        if (addresses == null || addresses.Length == 0)
        {
            dnsErrorMessage = NewDnsError("DNS parse domainName error : address list is empty.");
            return;
        }
        foreach (var address in addresses) ConnectInternal(address, port);
    }

    public void Connect(IPAddress ipAddress, int port) => ConnectInternal(ipAddress, port);

    public INetOutgoingMessage CreateMessage() => CreateOutgoingMessage(NetOutgoingMessageType.UserData);

    /// <summary>Hands a message to the network thread without waiting; any thread, one at a time.</summary>
    public NetSendResult Send(INetOutgoingMessage message) => Enqueue((NetOutgoingMessage)message);

    /// <summary>Copies the payload into a pooled record and hands it to the network thread without waiting.</summary>
    public NetSendResult Send(uint group, byte cmd, byte[] data)
    {
        if (masterChannel == null) return NetSendResult.FailedNotConnected;
        var message = CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        message.Encode(group, cmd, data);
        var result = Enqueue(message);
        if (result != NetSendResult.Queued) Recycle(message);
        return result;
    }

    private NetSendResult Enqueue(NetOutgoingMessage message)
    {
        var master = masterChannel;
        if (master == null) return NetSendResult.FailedNotConnected;
        int limit = Math.Max(1, configuration.MaxUnacknowledgedMessageCount);
        if (Interlocked.Increment(ref unacknowledged) > limit)
        {
            Interlocked.Decrement(ref unacknowledged);
            (master as TCPChannel)?.ReportSendRefused(limit);
            return NetSendResult.Dropped;
        }
        message.counted = true;
        pendingSends.Enqueue(message);
        WakeNetworkThread?.Invoke();
        return NetSendResult.Queued;
    }

    /// <summary>
    /// The caller's sends go to the master once no race between addresses is left, so that none is lost
    /// with a losing candidate.
    /// </summary>
    private void HandPendingSends()
    {
        if (pendingSends.Count == 0 || waitingConnectChannels.Count > 1) return;
        var master = masterChannel;
        if (master == null) return;
        while (pendingSends.TryDequeue(out var message)) master.Send(message);
    }

    public INetIncomingMessage ReadMessage()
    {
        var pending = Interlocked.Exchange(ref dnsErrorMessage, null);
        if (pending != null) return pending;
        return masterChannel?.ReadMessage();
    }

    public void RecycleMessage(INetIncomingMessage message) => Recycle((NetIncomingMessage)message);

    public NetOutgoingMessage CreateOutgoingMessage(NetOutgoingMessageType type)
    {
        if (!outgoingMessagePool.TryDequeue(out var message))
        {
            message = new NetOutgoingMessage();
            Interlocked.Increment(ref outgoingMade);
        }
        message.Reset();
        message.MessageType = type;
        return message;
    }

    public void Recycle(NetOutgoingMessage message)
    {
        if (message == null) return;
        if (message.counted)
        {
            message.counted = false;
            Interlocked.Decrement(ref unacknowledged);
        }
        message.Reset();
        if (outgoingMessagePool.Count < PoolBound(Volatile.Read(ref outgoingMade))) outgoingMessagePool.Enqueue(message);
    }

    public NetIncomingMessage CreateIncomingMessage(NetIncomingMessageType type, byte[] data)
    {
        if (!incomingMessagesPool.TryDequeue(out var message))
        {
            message = new NetIncomingMessage(type);
            Interlocked.Increment(ref incomingMade);
        }
        message.MessageType = type;
        message.SetBuffer(data);
        return message;
    }

    /// <summary>A data record for a body whose payload the caller copies into the record's pooled buffer.</summary>
    internal NetIncomingMessage CreateReceivedBody(int payloadLength)
    {
        var message = CreateIncomingMessage(NetIncomingMessageType.Data, payloadPool.Rent(payloadLength));
        message.pooledPayload = payloadLength > 0;
        message.headerSplit = true;
        return message;
    }

    private int PoolBound(int made) => Math.Max(configuration.MessagePoolCapacity, Math.Min(made, MaxPooledRecords));

    public NetIncomingMessage CreateLoggingMessage(NetIncomingMessageType type, string text)
    {
        var message = CreateIncomingMessage(type, null);
        message.ErrorMsg = text;
        return message;
    }

    public void Recycle(NetIncomingMessage message)
    {
        if (message == null) return;
        if (message.pooledPayload) payloadPool.Return(message.Data);
        message.Reset();
        if (incomingMessagesPool.Count < PoolBound(Volatile.Read(ref incomingMade))) incomingMessagesPool.Enqueue(message);
    }

    public void ChannelConnectVerifySuccess(INetChannel channel) => verifyConnectedChannels.Add(channel);

    public void ChannelConnectVerifyFailed(INetChannel channel)
    {
        if (channel != null) failedConnectedChannels.Enqueue(channel);
    }

    public void SetMasterChannel(TCPChannel channel) => masterChannel ??= channel;

    private void ConnectInternal(IPAddress address, int port)
    {
        if (waitingConnectChannels.ContainsKey(address)) return;
        var channel = new TCPChannel(this, new IPEndPoint(address, port));
        channel.ConnectInternalAsync();
        waitingConnectChannels.Add(address, channel);
        masterChannel ??= channel;
    }

    private static NetIncomingMessage NewDnsError(string text) =>
        new(NetIncomingMessageType.ErrorMessage) { ErrorCode = NetErrorCode.DNSParseDomainNameError, ErrorMsg = text };
}

using System.Net;
using System.Net.Sockets;

namespace TQ
{
    /// <summary>
    /// One connection id of the channel service: races one channel per resolved address, keeps the first that
    /// the server answers, and owns the record pools its channels and the reader share.
    /// </summary>
    public class TCPConnection : INetConnection
    {
        private INetChannel masterChannel;
        private NetIncomingMessage dnsErrorMessage;
        private readonly NetConnectConfiguration configuration;
        private readonly OrderedDictionary<IPAddress, INetChannel> waitingConnectChannels = new();
        private readonly List<INetChannel> verifyConnectedChannels = new();
        private readonly NetSafeQueue<INetChannel> failedConnectedChannels = new(8);
        private readonly NetSafeQueue<NetIncomingMessage> incomingMessagesPool;
        private readonly NetSafeQueue<NetOutgoingMessage> outgoingMessagePool;

        public TCPConnection(NetConnectConfiguration configuration)
        {
            this.configuration = configuration;
            incomingMessagesPool = new NetSafeQueue<NetIncomingMessage>(configuration.MessagePoolCapacity);
            outgoingMessagePool = new NetSafeQueue<NetOutgoingMessage>(configuration.MessagePoolCapacity);
        }

        public NetConnectConfiguration Configuration => configuration;

        /// <summary>Wakes the network thread when a socket completion has left it work; may be none.</summary>
        public Action WakeNetworkThread { get; set; }

        internal NetSafeQueue<INetChannel> FailedConnectedChannels => failedConnectedChannels;
        internal int IncomingPoolCount => incomingMessagesPool.Count;
        internal int OutgoingPoolCount => outgoingMessagePool.Count;

        public string UniqueIdentifier => configuration.UniqueIdentifier;
        public NetConnectStatus ConnectStatus => masterChannel?.ConnectStatus ?? NetConnectStatus.InvalidConnect;
        public IPEndPoint IpEndPoint => masterChannel?.RemoteEndPoint;
        public long ServerTimestamp => masterChannel?.ServerTimestamp ?? 0;

        public void Update()
        {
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

        public NetSendResult Send(INetOutgoingMessage message) =>
            masterChannel?.Send(message) ?? NetSendResult.FailedNotConnected;

        public NetSendResult Send(uint group, byte cmd, byte[] data) =>
            masterChannel?.Send(group, cmd, data) ?? NetSendResult.FailedNotConnected;

        public INetIncomingMessage ReadMessage()
        {
            if (dnsErrorMessage != null)
            {
                var pending = dnsErrorMessage;
                dnsErrorMessage = null;
                return pending;
            }
            return masterChannel?.ReadMessage();
        }

        public void RecycleMessage(INetIncomingMessage message) => Recycle((NetIncomingMessage)message);

        public NetOutgoingMessage CreateOutgoingMessage(NetOutgoingMessageType type)
        {
            if (!outgoingMessagePool.TryDequeue(out var message)) message = new NetOutgoingMessage();
            message.Reset();
            message.MessageType = type;
            return message;
        }

        public void Recycle(NetOutgoingMessage message)
        {
            if (message == null) return;
            message.Reset();
            if (outgoingMessagePool.Count < configuration.MessagePoolCapacity) outgoingMessagePool.Enqueue(message);
        }

        public NetIncomingMessage CreateIncomingMessage(NetIncomingMessageType type, byte[] data)
        {
            if (!incomingMessagesPool.TryDequeue(out var message)) message = new NetIncomingMessage(type);
            message.MessageType = type;
            message.SetBuffer(data);
            return message;
        }

        public NetIncomingMessage CreateLoggingMessage(NetIncomingMessageType type, string text)
        {
            var message = CreateIncomingMessage(type, null);
            message.ErrorMsg = text;
            return message;
        }

        public void Recycle(NetIncomingMessage message)
        {
            if (message == null) return;
            message.Reset();
            if (incomingMessagesPool.Count < configuration.MessagePoolCapacity) incomingMessagesPool.Enqueue(message);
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
}

/*
 * Describes one connection with its own id; compared with INetChannel it also connects by domain
 * name, creates outgoing messages and takes read ones back through RecycleMessage.
 */
using System.Net;

namespace TQ;

public interface INetConnection
{
    string UniqueIdentifier { get; }
    NetConnectStatus ConnectStatus { get; }
    IPEndPoint IpEndPoint { get; }
    long ServerTimestamp { get; }
    void Update();
    void Close();
    void Reconnect();
    void Connect(string domainName, int port);
    void Connect(IPAddress ipAddress, int port);
    INetOutgoingMessage CreateMessage();
    NetSendResult Send(INetOutgoingMessage message);
    NetSendResult Send(uint group, byte cmd, byte[] data);
    INetIncomingMessage ReadMessage();
    void RecycleMessage(INetIncomingMessage message);
}

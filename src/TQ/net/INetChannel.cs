/*
 * Describes one server link: connect by address, drive it with Update, send, and poll ReadMessage
 * for what arrived.
 */
using System.Net;

namespace TQ;

public interface INetChannel
{
    NetConnectStatus ConnectStatus { get; }
    IPEndPoint RemoteEndPoint { get; }
    long ServerTimestamp { get; }
    void Update();
    void Reconnect();
    void Connect(IPAddress ipAddress, int port);
    void Close();
    NetSendResult Send(INetOutgoingMessage message);
    NetSendResult Send(uint group, byte cmd, byte[] data);
    INetIncomingMessage ReadMessage();
}

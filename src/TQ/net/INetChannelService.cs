/*
 * Serves many connections through one object, with most calls picking theirs by a string id. Apart
 * from Start and ServiceType, its members match the CommandCategory values one to one, so a new
 * call that must go through commands needs a category and a command class too.
 */
using System.Net;

namespace TQ;

public interface INetChannelService
{
    NetServiceType ServiceType { get; }
    void Start(NetConfiguration configuration);
    void Shutdown();
    void Connect(NetConnectConfiguration configuration, string domainName, int port);
    void Connect(NetConnectConfiguration configuration, IPAddress ipAddress, int port);
    void Reconnect(string uniqueIdentifier);
    void Close(string uniqueIdentifier);
    NetConnectStatus GetConnectStatus(string uniqueIdentifier);
    string GetConnectIP(string uniqueIdentifier);
    long GetConnectServerTimestamp(string uniqueIdentifier);
    INetOutgoingMessage CreateMessage(string uniqueIdentifier);
    NetSendResult Send(string uniqueIdentifier, INetOutgoingMessage message);
    NetSendResult Send(string uniqueIdentifier, uint group, byte cmd, byte[] data);
    INetIncomingMessage ReadMessage(string uniqueIdentifier);
    void RecycleMessage(string uniqueIdentifier, INetIncomingMessage message);
}

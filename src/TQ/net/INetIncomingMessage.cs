/*
 * Gives frames, errors, connection status and heartbeat time one read-only shape, with MessageType
 * to tell them apart.
 */
namespace TQ;

public interface INetIncomingMessage
{
    NetIncomingMessageType MessageType { get; }
    byte Version { get; }
    bool IsCompress { get; }
    uint Seq { get; }
    uint Group { get; }
    uint CMD { get; }
    byte[] Data { get; }
    int ErrorCode { get; }
    string ErrorMsg { get; }
    NetConnectStatus ConnectStatus { get; }
    long HeartbeatSyncTimestamp { get; }
}

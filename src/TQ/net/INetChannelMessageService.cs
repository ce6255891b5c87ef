/*
 * Converts between messages and bytes, and reads a body length from the receive ring.
 */
namespace TQ;

public interface INetChannelMessageService
{
    int ReadBodyLength(CircularBuffer buffer);
    bool Serialize(NetOutgoingMessage message, MemoryStream destination);
    bool Deserialize(NetIncomingMessage message, uint receiveSeq);
}

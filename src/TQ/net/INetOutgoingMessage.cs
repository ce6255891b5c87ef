/*
 * Describes a message to send, with settable fields; Encode takes group, command and body
 * together.
 */
namespace TQ;

public interface INetOutgoingMessage
{
    NetOutgoingMessageType MessageType { get; set; }
    uint Group { get; set; }
    byte Cmd { get; set; }
    uint Seq { get; set; }
    byte[] Data { get; set; }
    int PackDataLength { get; set; }
    void Encode(uint group, byte cmd, byte[] data);
    void Reset();
}

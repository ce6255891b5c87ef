using System.Buffers.Binary;
using System.Text;

namespace TQ;

/// <summary>The two plaintext bodies of the KCP test pair: a message (type 5) and a big-endian instruction (type 4).</summary>
static class KcpPairBody
{
    public const byte Instruct = 4;
    public const byte Message = 5;

    public static byte[] OfMessage(string message)
    {
        var text = Encoding.UTF8.GetBytes(message ?? "");
        var body = new byte[text.Length + 1];
        body[0] = Message;
        text.CopyTo(body, 1);
        return body;
    }

    public static byte[] OfInstruct(int instruct)
    {
        var body = new byte[5];
        body[0] = Instruct;
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(1), instruct);
        return body;
    }

    public static string TextOf(byte[] body) => Encoding.UTF8.GetString(body, 1, body.Length - 1);

    public static int InstructOf(byte[] body) => BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(1));
}

using System.Buffers.Binary;

namespace Engine.Kcp;

/// <summary>
/// The 24-byte header in front of every KCP segment, all fields little-endian:
/// conv (4), cmd (1), frg (1), wnd (2), ts (4), sn (4), una (4), len (4).
/// </summary>
public struct KcpSegmentHeader
{
    public const int Size = 24;

    public uint Conversation;
    public KcpCommand Command;
    /// <summary>Fragments of the same message that follow this one (0 for the last or only one).</summary>
    public byte Fragment;
    /// <summary>The sender's free receive window, in segments.</summary>
    public ushort Window;
    public uint Timestamp;
    public uint SequenceNumber;
    /// <summary>The first sequence number the sender has not yet received.</summary>
    public uint Unacknowledged;
    public uint Length;

    public readonly void Write(Span<byte> destination)
    {
        if (destination.Length < Size) throw new ArgumentException("a segment header needs 24 bytes", nameof(destination));
        BinaryPrimitives.WriteUInt32LittleEndian(destination, Conversation);
        destination[4] = (byte)Command;
        destination[5] = Fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], Window);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], Timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], SequenceNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], Unacknowledged);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[20..], Length);
    }

    public static KcpSegmentHeader Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < Size) throw new ArgumentException("a segment header needs 24 bytes", nameof(source));
        return new KcpSegmentHeader
        {
            Conversation = BinaryPrimitives.ReadUInt32LittleEndian(source),
            Command = (KcpCommand)source[4],
            Fragment = source[5],
            Window = BinaryPrimitives.ReadUInt16LittleEndian(source[6..]),
            Timestamp = BinaryPrimitives.ReadUInt32LittleEndian(source[8..]),
            SequenceNumber = BinaryPrimitives.ReadUInt32LittleEndian(source[12..]),
            Unacknowledged = BinaryPrimitives.ReadUInt32LittleEndian(source[16..]),
            Length = BinaryPrimitives.ReadUInt32LittleEndian(source[20..]),
        };
    }

    /// <summary>The conversation id of a datagram, or null when it is too short to hold a segment.</summary>
    public static uint? PeekConversation(ReadOnlySpan<byte> datagram) =>
        datagram.Length < Size ? null : BinaryPrimitives.ReadUInt32LittleEndian(datagram);
}

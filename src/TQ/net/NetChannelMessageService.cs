/*
 * Turns outgoing messages into bytes on a stream, and received bodies back into message fields.
 * ReadBodyLength takes the length prefix off the receive ring; once the body has been cut,
 * Deserialize decrypts it and splits off seq and group. Serialize appends a whole frame, while
 * SerializeRaw and DeserializeRaw handle the body layout without prefix or cipher. The two ciphers
 * are set separately, and bodies must pass through each in wire order, because the keystream runs
 * on from one frame to the next.
 */
using System.Buffers.Binary;

namespace TQ;

/// <summary>
/// Writes and reads game-server frames: a 4-byte little-endian length, then a body that is either
/// [seq][group][payload] under the sender's AES-CTR stream or, for group 0 from the client, the payload in clear.
/// </summary>
public class NetChannelMessageService : INetChannelMessageService
{
    private readonly bool isLittleEndian;
    private NetAesEncrypt encrypt;
    private NetAesEncrypt decrypt;

    public NetChannelMessageService()
    {
        isLittleEndian = BitConverter.IsLittleEndian;
    }

    public int HeaderLength => 4;
    public int HeaderLengthBytesSize => 4;

    /// <summary>Largest body length accepted from the peer; a longer one is a broken stream.</summary>
    public int MaxBodyLength { get; set; } = int.MaxValue;

    public bool IsLittleEndian => isLittleEndian;

    public void SetEncrypt(NetAesEncrypt value) => encrypt = value;
    public void SetDecrypt(NetAesEncrypt value) => decrypt = value;

    /// <summary>
    /// Returns 0 with nothing consumed while fewer than 4 bytes are readable, so the caller can try
    /// again. Otherwise the 4 bytes are consumed, and a length below 1 or above MaxBodyLength gives
    /// -1. Bytes 08 01 00 00 give 264.
    /// </summary>
    public virtual int ReadBodyLength(CircularBuffer buffer)
    {
        if (buffer.HowManyCanRead < HeaderLengthBytesSize) return 0;
        Span<byte> header = stackalloc byte[4];
        byte[] array = buffer.Array;
        int position = buffer.ReadPosition;
        for (int i = 0; i < 4; i++)
        {
            header[i] = array[position];
            // The prefix may straddle the end of the ring, so the index wraps at each byte.
            if (++position == buffer.Size) position = 0;
        }
        buffer.MoveReadPosition(4);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        return length >= 1 && length <= MaxBodyLength ? length : -1;
    }

    public virtual bool Serialize(NetOutgoingMessage message, MemoryStream destination)
    {
        long start = destination.Length;
        try
        {
            int payload = message.PackDataLength;
            bool framed = message.Group != 0;
            // Seq and group add 8 bytes to the body: a 5-byte payload with a group gives length 13
            // and 17 bytes on the stream; with group 0 it gives 5 and 9.
            int length = framed ? payload + 8 : payload;
            if (framed && encrypt == null) throw new NotImplementedException("Serialize Error! NetAesEncrypt is null");
            Span<byte> word = stackalloc byte[4];
            destination.Position = start;
            BinaryPrimitives.WriteInt32LittleEndian(word, length);
            destination.Write(word);
            long bodyStart = destination.Position;
            if (framed)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(word, message.Seq);
                destination.Write(word);
                BinaryPrimitives.WriteUInt32LittleEndian(word, message.Group);
                destination.Write(word);
            }
            if (payload > 0) destination.Write(message.Data, 0, payload);
            if (framed)
            {
                // Encrypt in place inside the stream's own buffer: no per-frame body array.
                byte[] raw = destination.GetBuffer();
                // The buffer is fetched after the last write, since a write that grows the stream
                // replaces its array. Encryption starts at bodyStart, which leaves the length
                // prefix in clear.
                encrypt.Encrypt(raw, (int)bodyStart, length, raw, (int)bodyStart);
            }
            return true;
        }
        catch (Exception)
        {
            // The length bytes must not reach the wire without their body.
            destination.SetLength(start);
            return false;
        }
    }

    public byte[] SerializeRaw(NetOutgoingMessage message)
    {
        int payload = message.PackDataLength;
        if (message.Group == 0)
        {
            var clear = new byte[payload];
            System.Array.Copy(message.Data ?? System.Array.Empty<byte>(), clear, payload);
            return clear;
        }
        var body = new byte[payload + 8];
        BinaryPrimitives.WriteUInt32LittleEndian(body, message.Seq);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), message.Group);
        if (payload > 0) System.Array.Copy(message.Data, 0, body, 8, payload);
        return body;
    }

    /// <summary>
    /// Returns false instead of throwing. A body still in one array is decrypted over itself before
    /// DeserializeRaw checks its size, so even one that is too short moves the keystream on.
    /// </summary>
    public virtual bool Deserialize(NetIncomingMessage message, uint receiveSeq)
    {
        try
        {
            if (message.headerSplit) return DeserializeInPlace(message, receiveSeq);
            byte[] body = message.Data;
            if (decrypt == null || body == null) return false;
            decrypt.Decrypt(body, 0, body.Length, body, 0);
            return DeserializeRaw(message, receiveSeq);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>A body cut as header and payload: both decrypted where they lie, in stream order; the payload array is kept.</summary>
    private bool DeserializeInPlace(NetIncomingMessage message, uint receiveSeq)
    {
        if (decrypt == null) return false;
        byte[] header = message.bodyHeader;
        byte[] payload = message.Data ?? System.Array.Empty<byte>();
        // The header came first on the wire, so it must take the first 8 keystream bytes; swapping
        // the two calls would garble both parts.
        decrypt.Decrypt(header, 0, 8, header, 0);
        if (payload.Length > 0) decrypt.Decrypt(payload, 0, payload.Length, payload, 0);
        message.Group = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        message.CMD = receiveSeq;
        message.Seq = BinaryPrimitives.ReadUInt32LittleEndian(header);
        message.headerSplit = false;
        return true;
    }

    /// <summary>
    /// Expects a body already in clear. CMD receives the caller's receiveSeq, while Seq comes from
    /// the body. A body of exactly 8 bytes is valid and leaves an empty payload.
    /// </summary>
    public bool DeserializeRaw(NetIncomingMessage message, uint receiveSeq)
    {
        byte[] body = message.Data;
        if (body == null || body.Length < 8) return false;
        message.Group = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(4));
        message.CMD = receiveSeq;
        message.Seq = BinaryPrimitives.ReadUInt32LittleEndian(body);
        message.SetBuffer(body.AsSpan(8).ToArray());
        return true;
    }
}
